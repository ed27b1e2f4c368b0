/*
 * Checks what plain and golden rings do when the player enters and leaves them: speed boost,
 * haptics, confetti, camera offset and the golden ring's trip off the track and back. Ring builds
 * one and runs a frame so that it is created; tests then raise Contact.Enter and Contact.Exit by
 * hand and let simulated time pass. Timed effects are looked at shortly before and after they are
 * due. PlayerMove's speeds and flags, CameraFollow.offset and RingCollision.camDelay are static,
 * so rings in the same world influence each other through them.
 */
using System.Numerics;
using Ringrise.Game.Run;
using Ringrise.Game.Tests.Support;
using Ringrise.Game.Track;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Services;

namespace Ringrise.Game.Tests.Track;

public sealed class RingCollisionTests : IDisposable
{
    private readonly TrackWorld _world = new();
    private readonly SceneObject _player;
    private readonly SceneObject _confetti;

    public RingCollisionTests()
    {
        _player = _world.Add(Contact.Tagged("Player", new Vector3(0f, 19f, 0f)));
        // A live camera is needed for the finish-line case, because it switches to FinishOffset
        // during its own frame.
        _world.Add(new SceneObject("Camera")).AddComponent<CameraFollow>().Playertarget = _player.Transform;

        // The template waits inactive in the scene, as in a level file.
        _confetti = new SceneObject("Confetti", active: false);
        _confetti.AddComponent<ConfettiBurst>();
        _world.Add(_confetti);
    }

    public void Dispose() => _world.Dispose();

    private RingCollision Ring(bool golden, Vector3 position)
    {
        var o = SceneObject.At(golden ? "GoldenRing" : "Ring", position);
        o.Tag = "Ring";
        o.AddComponent(new StaticMesh { Mesh = Primitives.Ring() });
        o.AddComponent(new ModelRenderer { SharedMaterial = new Material("Ring") });
        var ring = o.AddComponent<RingCollision>();
        // MoveAble is the switch that makes a ring golden; the object's name plays no part in
        // these checks.
        ring.MoveAble = golden;
        ring.Confetti = _confetti;
        _world.Add(o);
        _world.Frames(1);
        return ring;
    }

    /// <summary>
    /// The template has the same name and is also a root, so it is left out by reference; otherwise
    /// each count would be one too high.
    /// </summary>
    private List<SceneObject> ConfettiCopies() => _world.Scene.Roots.Where(r => r.Name == "Confetti" && r != _confetti && !r.IsDestroyed).ToList();

    [Theory]
    [InlineData(false, 241, 240, 229)]
    [InlineData(true, 253, 226, 0)]
    public void A_ring_takes_its_colour_at_creation(bool golden, byte r, byte g, byte b)
    {
        var ring = Ring(golden, new Vector3(1f, 20f, 0f));

        Assert.Equal(Color.FromBytes(r, g, b), ring.Object.GetComponent<ModelRenderer>()!.SharedMaterial!.Color);
        Assert.Equal(0f, RingCollision.camDelay);
    }

    [Fact]
    public void A_plain_ring_relaunches_and_pulses_and_does_nothing_else()
    {
        var start = new Vector3(1.5f, 20f, 0f);
        var ring = Ring(golden: false, start);
        // A plain ring leaves this boost alone but uses it: the launch speed is 11 + 2 = 13.
        PlayerMove.v_speed = 2f;

        Contact.Enter(ring, _player);
        // Long enough for a golden ring to have left the track, so the unchanged position at the
        // end shows that a plain one has no such timeline.
        _world.Seconds(1.5);
        Contact.Exit(ring, _player);
        _world.Seconds(1.0);

        Assert.Equal(13f, PlayerMove.m_speed);
        Assert.Equal(2f, PlayerMove.v_speed);
        Assert.Equal([HapticPreset.MediumImpact], _world.Haptics.Played);
        Assert.Empty(ConfettiCopies());
        Assert.Equal(CameraFollow.NormalOffset, CameraFollow.offset);
        Assert.Equal(0f, RingCollision.camDelay);
        Assert.Equal(start, ring.Transform.Position);
    }

    [Fact]
    public void Other_objects_passing_through_change_nothing()
    {
        var ring = Ring(golden: true, new Vector3(0f, 20f, 0f));

        Contact.Enter(ring, Contact.Tagged("FollowBall"));
        Contact.Exit(ring, Contact.Tagged("FollowBall"));

        Assert.Equal(0f, PlayerMove.m_speed);
        Assert.Empty(_world.Haptics.Played);
        Assert.Equal(0f, RingCollision.camDelay);
    }

    [Fact]
    public void A_golden_ring_follows_its_timeline_from_hit_to_return()
    {
        // An x of 0 is already on the centre line, so the golden ring's sideways swing cannot
        // disturb the position checks.
        var start = new Vector3(0f, 20f, 0f);
        var ring = Ring(golden: true, start);
        var hitAt = _world.Now;
        // Waits are calculated from the hit, as target time minus time already passed, so earlier
        // waits do not shift later checks.
        double Since() => _world.Now - hitAt;

        Contact.Enter(ring, _player);
        var copies = ConfettiCopies();
        var copy = Assert.Single(copies);
        Assert.True(copy.ActiveSelf);
        Assert.Equal(new Vector3(0f, 20.06f, 0f), copy.Transform.Position);
        Assert.Equal(0.8f, PlayerMove.v_speed);
        // The boost rises to 0.8 before the launch speed is taken, giving 11 + 0.8 = 11.8.
        Assert.Equal(11.8f, PlayerMove.m_speed);
        Assert.Equal([HapticPreset.MediumImpact], _world.Haptics.Played);
        Assert.Equal(CameraFollow.GoldRingOffset, CameraFollow.offset);

        _world.Seconds(0.2);
        Contact.Exit(ring, _player);
        var exitAt = _world.Now;
        // Leaving adds half a second to camDelay, which is then the wait before the camera
        // returns.
        Assert.Equal(0.5f, RingCollision.camDelay);

        // The ring leaves the track 0.4 s after the hit. With 0.2 s gone this waits 0.18 s, and
        // the next step crosses the moment by 0.02 s.
        _world.Seconds(0.4 - Since() - 0.02);
        Assert.Equal(start, ring.Transform.Position);
        _world.Seconds(0.04);
        Assert.Equal(RingCollision.OffTrack, ring.Transform.Position);
        Assert.Equal(0f, ring.smoothSpeed);

        // The camera comes back camDelay after the exit.
        _world.Seconds(exitAt + 0.5 - _world.Now - 0.02);
        Assert.Equal(CameraFollow.GoldRingOffset, CameraFollow.offset);
        _world.Seconds(0.04);
        Assert.Equal(CameraFollow.NormalOffset, CameraFollow.offset);
        Assert.Equal(0f, RingCollision.camDelay);

        // The ring comes back 1.4 s after the hit, one second after it left, and its smoothSpeed
        // goes from 0 back to 3.
        _world.Seconds(1.4 - Since() - 0.02);
        Assert.Equal(RingCollision.OffTrack, ring.Transform.Position);
        _world.Seconds(0.04);
        Assert.Equal(3f, ring.smoothSpeed);
        Assert.True(Vector3.Distance(start, ring.Transform.Position) < 0.05f);

        // The confetti ends itself.
        _world.Seconds(0.5);
        Assert.Empty(ConfettiCopies());
    }

    [Fact]
    public void A_golden_ring_swings_between_its_place_and_the_centre_line()
    {
        var ring = Ring(golden: true, new Vector3(2f, 20f, 0f));

        // The ring still rests at its own place here. At 3.85 s it has all but reached the centre
        // line, and at 6.85 s it is nearly back at x = 2.
        _world.Seconds(0.95);
        Assert.Equal(2f, ring.Transform.Position.X);

        _world.Seconds(2.9);
        Assert.InRange(ring.Transform.Position.X, 0f, 0.01f);

        _world.Seconds(3.0);
        Assert.InRange(ring.Transform.Position.X, 1.99f, 2f);
        Assert.Equal(20f, ring.Transform.Position.Y);
    }

    [Fact]
    public void Two_golden_rings_left_apart_return_the_camera_at_the_first_delay_and_again_at_the_second()
    {
        var first = Ring(golden: true, new Vector3(0f, 20f, 0f));
        var second = Ring(golden: true, new Vector3(0f, 22f, 0f));
        Contact.Enter(first, _player);
        Contact.Enter(second, _player);

        Contact.Exit(first, _player);
        var t0 = _world.Now;
        _world.Seconds(0.3);
        Contact.Exit(second, _player);
        // The delays add up because camDelay is shared: 0.5 from the first exit plus 0.5 from the
        // second. Leaving 0.3 s later, the second ring returns the camera at 0.3 + 1.0 = 1.3 s.
        Assert.Equal(1.0f, RingCollision.camDelay);

        _world.Seconds(t0 + 0.5 - _world.Now + 0.02);
        Assert.Equal(CameraFollow.NormalOffset, CameraFollow.offset);
        // The first return clears the whole sum, yet the second keeps the wait it started with.
        Assert.Equal(0f, RingCollision.camDelay);

        // Something pulls the camera back again; the second return, due 1.3 s after the first exit, undoes it.
        CameraFollow.GoldRingHit();
        _world.Seconds(t0 + 1.3 - _world.Now - 0.02);
        Assert.Equal(CameraFollow.GoldRingOffset, CameraFollow.offset);
        _world.Seconds(0.04);
        Assert.Equal(CameraFollow.NormalOffset, CameraFollow.offset);
    }

    [Fact]
    public void Hitting_the_ring_again_before_its_return_cancels_that_return()
    {
        var ring = Ring(golden: true, new Vector3(0f, 20f, 0f));
        Contact.Enter(ring, _player);
        Contact.Exit(ring, _player);
        _world.Seconds(0.2);
        // Re-entry comes 0.2 s into a wait of 0.5 s. The check is at 0.6 s, when the cancelled
        // return would already have run; camDelay stays at 0.5 because that return would have
        // cleared it.
        Contact.Enter(ring, _player);

        _world.Seconds(0.4);

        Assert.Equal(CameraFollow.GoldRingOffset, CameraFollow.offset);
        Assert.Equal(0.5f, RingCollision.camDelay);
    }

    [Fact]
    public void After_a_game_over_entering_does_nothing_but_leaving_still_arms_the_return()
    {
        var ring = Ring(golden: true, new Vector3(0f, 20f, 0f));
        PlayerMove.GameOver = true;
        // A nonzero speed that no ring launch would give, so a relaunch would be noticed.
        PlayerMove.m_speed = 4f;

        Contact.Enter(ring, _player);
        Assert.Empty(ConfettiCopies());
        Assert.Equal(0f, PlayerMove.v_speed);
        Assert.Equal(4f, PlayerMove.m_speed);
        Assert.Empty(_world.Haptics.Played);

        Contact.Exit(ring, _player);
        Assert.Equal(0.5f, RingCollision.camDelay);
        _world.Seconds(0.55);
        Assert.Equal(0f, RingCollision.camDelay);

        // Leaving is ignored only when the run both completed and was lost.
        PlayerMove.LevelComplete = true;
        // GameOver is still set from above, so both flags now hold and the exit must leave
        // camDelay at 0.
        Contact.Exit(ring, _player);
        Assert.Equal(0f, RingCollision.camDelay);
    }

    [Fact]
    public void After_the_finish_line_a_golden_ring_still_boosts_and_vanishes_but_the_camera_ignores_it()
    {
        var ring = Ring(golden: true, new Vector3(0f, 20f, 0f));
        PlayerMove.GameFinished = true;
        // Gives the camera a frame to take the finish offset before the ring tries to change it.
        _world.Frames(1);

        Contact.Enter(ring, _player);
        Contact.Exit(ring, _player);
        // Late enough for the ring to have left at 0.4 s and a camera return to have come at 0.5
        // s, but before the ring is due back at 1.4 s.
        _world.Seconds(0.6);

        Assert.Single(ConfettiCopies());
        Assert.Equal(0.8f, PlayerMove.v_speed);
        Assert.Equal(RingCollision.OffTrack, ring.Transform.Position);
        Assert.Equal(CameraFollow.FinishOffset, CameraFollow.offset);
    }
}
