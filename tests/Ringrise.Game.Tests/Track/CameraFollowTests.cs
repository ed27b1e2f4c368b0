/*
 * Drives a CameraFollow component through simulated frames and checks its position, speed, offset
 * and target. The constructor builds a player, eleven walls and a camera in a TrackWorld. The
 * tests then change static run state on PlayerMove or BallCollectableControl, or call the static
 * ring methods, and run more frames. Position checks read the camera before a frame and compare
 * the result with Step, which repeats the expected smoothing formula. The offset and the run flags
 * are static, so they outlive a single camera object.
 */
using System.Numerics;
using Ringrise.Game.Balls;
using Ringrise.Game.Run;
using Ringrise.Game.Tests.Support;
using Ringrise.Game.Track;
using Ringrise.Platform.Scene;

namespace Ringrise.Game.Tests.Track;

public sealed class CameraFollowTests : IDisposable
{
    /// <summary>
    /// Step is right only while TrackWorld.Frames advances by this same frame length.
    /// </summary>
    private const float Dt = 1f / 60f;

    private readonly TrackWorld _world = new();
    private readonly SceneObject _player;
    private readonly SceneObject[] _walls = new SceneObject[11];
    private readonly CameraFollow _camera;

    public CameraFollowTests()
    {
        _player = _world.Add(SceneObject.At("Player", new Vector3(0.5f, 10f, 0f)));
        var cam = SceneObject.At("Camera", new Vector3(0f, 0f, -11f));
        _camera = cam.AddComponent<CameraFollow>();
        // Differs from both speeds the tests expect, 7 and 3, so a scene value that survived
        // start-up would show.
        _camera.smoothSpeed = 42f;
        _camera.Playertarget = _player.Transform;
        for (var i = 0; i < _walls.Length; i++)
        {
            // Walls stand 6 units apart, from y = 100 for Wall1 to y = 160 for Wall11, so
            // following a wrong neighbour gives a clearly different position.
            _walls[i] = _world.Add(SceneObject.At($"Wall{i + 1}", new Vector3(0f, 100f + (6f * i), 1f)));
            // Fields are looked up by name, so array index i holds Wall{i + 1}. Renaming one or
            // making it non-public makes GetField return null and the constructor throw.
            typeof(CameraFollow).GetField($"Wall{i + 1}")!.SetValue(_camera, _walls[i].Transform);
        }

        // The camera joins the world last, once its target and walls are set.
        _world.Add(cam);
    }

    public void Dispose() => _world.Dispose();

    private Vector3 CameraAt => _camera.Transform.Position;

    /// <summary>Where one smoothing step at <paramref name="speed"/> takes the camera from <paramref name="from"/>.</summary>
    private static Vector3 Step(Vector3 from, Vector3 target, Vector3 offset, float speed) =>
        from + ((target + offset - from) * Math.Clamp(speed * Dt, 0f, 1f));

    [Fact]
    public void It_starts_at_speed_7_with_the_normal_offset_whatever_the_scene_set()
    {
        var before = CameraAt;
        _world.Frames(1);

        Assert.Equal(7f, _camera.smoothSpeed);
        Assert.Equal(CameraFollow.NormalOffset, CameraFollow.offset);
        AssertNear(Step(before, _player.Transform.Position, CameraFollow.NormalOffset, 7f), CameraAt);
    }

    [Fact]
    public void A_golden_ring_pulls_it_back_and_its_exit_restores_the_normal_offset()
    {
        _world.Frames(1);

        CameraFollow.GoldRingHit();
        Assert.Equal(CameraFollow.GoldRingOffset, CameraFollow.offset);
        var before = CameraAt;
        _world.Frames(1);
        AssertNear(Step(before, _player.Transform.Position, CameraFollow.GoldRingOffset, 7f), CameraAt);

        // The offset is checked without running a frame, so the exit must restore it immediately.
        CameraFollow.GoldRingExit();
        Assert.Equal(CameraFollow.NormalOffset, CameraFollow.offset);
    }

    [Fact]
    public void After_the_finish_line_ring_calls_do_nothing_and_the_camera_pulls_far_back()
    {
        _world.Frames(1);
        CameraFollow.GoldRingHit();
        PlayerMove.GameFinished = true;

        // The pull-back still active at the finish line is replaced on the next frame.
        var before = CameraAt;
        _world.Frames(1);
        Assert.Equal(CameraFollow.FinishOffset, CameraFollow.offset);
        Assert.Equal(3f, _camera.smoothSpeed);
        // At speed 3 one frame closes 3/60 = 0.05 of the gap, against about 0.117 at speed 7.
        AssertNear(Step(before, _player.Transform.Position, CameraFollow.FinishOffset, 3f), CameraAt);

        CameraFollow.GoldRingHit();
        Assert.Equal(CameraFollow.FinishOffset, CameraFollow.offset);
        CameraFollow.GoldRingExit();
        Assert.Equal(CameraFollow.FinishOffset, CameraFollow.offset);
    }

    [Fact]
    public void A_game_over_freezes_the_camera_where_it_is()
    {
        _world.Frames(5);
        PlayerMove.GameOver = true;
        var frozen = CameraAt;

        // The jump opens a wide gap, so a camera that still followed would move well away within
        // the 30 frames.
        _player.Transform.Position += new Vector3(3f, 20f, 0f);
        _world.Frames(30);

        Assert.Equal(frozen, CameraAt);
    }

    [Theory]
    [InlineData(0, 0)]   // no wall broken yet: still on the parked player
    [InlineData(1, 1)]
    [InlineData(6, 6)]
    [InlineData(11, 11)]
    public void In_the_bonus_phase_it_follows_the_wall_numbered_by_the_breaks(int broken, int wall)
    {
        _world.Frames(1);
        BallCollectableControl.BonusActive = true;
        BallCollectableControl.BallHit = broken;

        var before = CameraAt;
        _world.Frames(1);

        // Wall numbers start at 1 and the array at 0, so wall 6 is _walls[5]; 0 stands for the
        // player.
        var target = wall == 0 ? _player.Transform : _walls[wall - 1].Transform;
        Assert.Same(target, _camera.Playertarget);
        Assert.Equal(3f, _camera.smoothSpeed);
        AssertNear(Step(before, target.Position, CameraFollow.NormalOffset, 3f), CameraAt);
    }

    [Fact]
    public void With_more_than_eleven_walls_broken_it_stays_on_the_last_wall()
    {
        _world.Frames(1);
        BallCollectableControl.BonusActive = true;
        BallCollectableControl.BallHit = 11;
        // Eleven breaks put the camera on Wall11 first; a count of 12, which has no wall of its
        // own, must then leave that target in place.
        _world.Frames(1);

        BallCollectableControl.BallHit = 12;
        _world.Frames(1);

        Assert.Same(_walls[10].Transform, _camera.Playertarget);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
