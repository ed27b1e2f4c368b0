/*
 * Checks three visual components on the track: a material colour that follows the boost, a jitter
 * that runs only while boosted, and a spinner. Each test builds one object in a TrackWorld, sets
 * the static PlayerMove.v_speed where the component depends on it, runs frames and reads the
 * material or transform. The spinner test calls the engine directly, because it needs its own
 * frame length.
 */
using System.Numerics;
using Ringrise.Game.Run;
using Ringrise.Game.Tests.Support;
using Ringrise.Game.Track;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;

namespace Ringrise.Game.Tests.Track;

public sealed class SpeedCosmeticsTests : IDisposable
{
    private static readonly Color Own = Color.FromHex("#F5F7FA");

    private readonly TrackWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Bands start at multiples of 3 and include their lower edge: 2.99 keeps the own colour while
    /// 3 takes the next one. Negative boosts count as none, and from 15 upward the colour stays
    /// red.
    /// </summary>
    public static TheoryData<float, Color> Bands => new()
    {
        { -1f, Own },
        { 0f, Own },
        { 2.99f, Own },
        { 3f, Color.FromBytes(255, 146, 95) },
        { 5.99f, Color.FromBytes(255, 146, 95) },
        { 6f, Color.FromBytes(255, 160, 96) },
        { 9f, Color.FromBytes(253, 97, 0) },
        { 12f, Color.FromBytes(253, 68, 0) },
        { 15f, new Color(1f, 0f, 0f) },
        { 18f, new Color(1f, 0f, 0f) },
        { 40f, new Color(1f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Bands))]
    public void The_material_eases_to_the_colour_of_the_boost_band(float boost, Color expected)
    {
        var o = SceneObject.At("Rail", Vector3.Zero);
        o.AddComponent(new StaticMesh { Mesh = Primitives.Cube() });
        var renderer = o.AddComponent(new ModelRenderer { SharedMaterial = new Material("Rail") { Color = Own } });
        o.AddComponent<ColourTween>();
        _world.Add(o);

        // Away from its own colour first, so the way back is seen too.
        PlayerMove.v_speed = 10f;
        _world.Seconds(1);
        // A new tween every frame gives the newest one the last word, so the colour closes in gradually.
        PlayerMove.v_speed = boost;
        _world.Seconds(2);

        var color = ((ModelRenderer)renderer).SharedMaterial!.Color;
        Assert.True(Near(expected, color), $"expected {expected}, got {color}");
    }

    [Fact]
    public void Jitter_wanders_within_a_tenth_while_boosted_and_holds_still_without_boost()
    {
        var parent = _world.Add(SceneObject.At("Holder", new Vector3(0f, 30f, 0f)));
        // Starts at 0.5, outside the jitter range of 0 to 0.1, so the unboosted frame shows it
        // untouched and the first boosted frame must already move it into range.
        var o = parent.AddChild(SceneObject.At("Jitter", new Vector3(0.5f, 0.5f, 0.5f)));
        o.AddComponent<vibrateObject>();

        _world.Frames(1);
        Assert.Equal(new Vector3(0.5f), o.Transform.LocalPosition);

        PlayerMove.v_speed = 1f;
        var seen = new HashSet<Vector3>();
        for (var i = 0; i < 60; i++)
        {
            _world.Frames(1);
            var p = o.Transform.LocalPosition;
            Assert.All([p.X, p.Y, p.Z], v => Assert.InRange(v, 0f, 0.1f));
            seen.Add(p);
        }

        // Allows a few repeated positions in 60 frames but rejects a jitter that stalls or flips
        // between a few places.
        Assert.True(seen.Count > 50);

        PlayerMove.v_speed = 0f;
        // Without boost it stays at the last jittered position and does not go back to its
        // starting place.
        var last = o.Transform.LocalPosition;
        _world.Frames(30);
        Assert.Equal(last, o.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(1, 60, 60f)]   // default speed at 60 frames per second: 60 degrees a second
    [InlineData(1, 30, 30f)]   // the same spinner at 30 frames per second turns half as far
    [InlineData(-2, 60, -120f)]
    public void A_spinner_turns_a_fixed_angle_per_frame(int speed, int framesPerSecond, float degreesPerSecond)
    {
        var o = _world.Add(new SceneObject("Spinner"));
        o.AddComponent<RotateObject>().rotateSpeed = speed;

        // Runs one simulated second at the given rate. The turn follows the number of frames, not
        // the time: speed 1 gives 30 degrees over 30 frames and 60 over 60.
        for (var i = 0; i < framesPerSecond; i++)
        {
            _world.Engine.RunFrame(1f / framesPerSecond);
        }

        var expected = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), degreesPerSecond * MathF.PI / 180f);
        // A quaternion and its negative describe the same rotation, so the sign is dropped. A dot
        // product of 0.99999 allows an error of about half a degree.
        var dot = MathF.Abs(Quaternion.Dot(expected, o.Transform.Rotation));
        Assert.True(dot > 0.99999f, $"rotation off by {2 * MathF.Acos(MathF.Min(1f, dot)) * 180f / MathF.PI} degrees");
    }

    /// <summary>
    /// The tolerance of 0.01 is about 2.5 steps of 255. The closest two bands differ by 14 steps in
    /// green, so they cannot be confused.
    /// </summary>
    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.01f && MathF.Abs(a.G - b.G) < 0.01f && MathF.Abs(a.B - b.B) < 0.01f && MathF.Abs(a.A - b.A) < 0.01f;
}
