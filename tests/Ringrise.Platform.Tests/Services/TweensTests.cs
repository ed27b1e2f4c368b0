/*
 * Checks colour tweens by running an engine in fixed steps of 1/60 second and comparing the
 * material's colour with the easing formula. TweenColor registers a tween, and each RunFrame then
 * advances the live ones in the order they were started, after the late handlers and before
 * rendering. A tween leaves the list when it reaches its duration, when its material is destroyed
 * or when the scene is replaced, so the tests watch Count as well as the colour.
 */
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Services;

namespace Ringrise.Platform.Tests.Services;

public class TweensTests
{
    private const float Frame = 1f / 60;
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Blue = new(0, 0, 1, 1);

    private readonly Engine _engine = new();

    public TweensTests() => _engine.SetScene(new Scene.Scene("test"));

    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _engine.RunFrame(Frame);
        }
    }

    /// <summary>
    /// Frame times add up with small float errors, so each channel is compared to five decimals
    /// instead of exactly.
    /// </summary>
    private static void Near(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 5);
        Assert.Equal(expected.G, actual.G, 5);
        Assert.Equal(expected.B, actual.B, 5);
        Assert.Equal(expected.A, actual.A, 5);
    }

    /// <summary>
    /// The curve is 1 - (1 - t)², so t = 0.25 gives 1 - 0.5625 = 0.4375.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.4375f)]
    [InlineData(0.5f, 0.75f)]
    [InlineData(0.9f, 0.99f)]
    [InlineData(1f, 1f)]
    public void The_default_easing_is_an_ease_out_quad(float t, float expected) =>
        Assert.Equal(expected, Tweens.EaseOutQuad(t), 6);

    /// <summary>
    /// Each row stops short of the duration, so the tween must still be running: 29 frames are
    /// about 0.483 of 0.5 seconds.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f)]
    [InlineData(10, 0.5f)]
    [InlineData(29, 0.5f)]
    [InlineData(6, 1f)]
    public void A_tween_follows_the_easing_over_its_duration(int frames, float seconds)
    {
        var material = new Material("m") { Color = Color.White };
        _engine.Tweens.TweenColor(material, Red, seconds);

        Run(frames);

        // For 10 frames over 0.5 seconds, t is 0.1667 / 0.5 = 0.333 and the eased value about
        // 0.556.
        var eased = Tweens.EaseOutQuad(frames * Frame / seconds);
        Near(Color.LerpUnclamped(Color.White, Red, eased), material.Color);
        Assert.Equal(1, _engine.Tweens.Count);
    }

    /// <summary>
    /// The first row allows 31 frames, because thirty rounded steps may add up to slightly less
    /// than 0.5. Zero, negative and NaN durations finish in the first frame.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 31)]
    [InlineData(0f, 1)]
    [InlineData(-1f, 1)]
    [InlineData(float.NaN, 1)]
    public void A_tween_lands_exactly_on_its_target_and_ends(float seconds, int frames)
    {
        var material = new Material("m") { Color = Color.White };
        _engine.Tweens.TweenColor(material, new Color(0.3f, 0.6f, 0.9f, 0.5f), seconds);

        Run(frames);

        // The comparison is exact: the last write must give the target itself, not an interpolated
        // colour close to it.
        Assert.Equal(new Color(0.3f, 0.6f, 0.9f, 0.5f), material.Color);
        Assert.Equal(0, _engine.Tweens.Count);

        // Once ended it no longer holds the colour.
        material.Color = Blue;
        Run(1);
        Assert.Equal(Blue, material.Color);
    }

    [Fact]
    public void Tweens_on_one_material_write_in_start_order_and_the_earlier_one_goes_on()
    {
        var material = new Material("m") { Color = Color.White };
        _engine.Tweens.TweenColor(material, Red, 1f);
        Run(6);
        var redAt6 = material.Color;
        _engine.Tweens.TweenColor(material, Blue, 0.25f);

        // Both tweens write in this frame. Blue started later and so writes last, and its starting
        // point is the colour red had reached when blue was added.
        Run(1);
        Near(Color.LerpUnclamped(redAt6, Blue, Tweens.EaseOutQuad(Frame / 0.25f)), material.Color);

        // Blue has now had 16 frames, about 0.267 seconds, which is past its 0.25.
        Run(15);
        // The blue tween has ended; the red one is still running from where it began.
        Assert.Equal(1, _engine.Tweens.Count);
        // Red has run 6 + 1 + 15 = 22 frames, including those in which blue overwrote its colour.
        Near(Color.LerpUnclamped(Color.White, Red, Tweens.EaseOutQuad(22 * Frame)), material.Color);
    }

    /// <summary>
    /// Starts a tween in Frame and notes the colour in LateFrame, which shows whether tweens
    /// advance before or after the late handlers.
    /// </summary>
    private sealed class TintEveryFrame : Component
    {
        public Material? Target;
        public Color Seen;

        protected internal override void Frame() => Engine.Tweens.TweenColor(Target!, Red, 0.5f);

        protected internal override void LateFrame() => Seen = Target!.Color;
    }

    [Fact]
    public void A_new_tween_every_frame_advances_after_the_late_handlers_and_piles_up()
    {
        var material = new Material("m") { Color = Color.White };
        var tint = new SceneObject("tint").AddComponent<TintEveryFrame>();
        tint.Target = material;
        _engine.Add(tint.Object);
        Color? drawn = null;
        // Rendering comes after the tweens, so this catches the colour that would reach the
        // screen.
        _engine.Render = () => drawn = material.Color;

        // Each frame the newest tween starts from last frame's colour and writes last.
        var expected = Color.White;
        for (var frame = 1; frame <= 20; frame++)
        {
            var before = expected;
            Run(1);
            // The newest tween is one frame old, so t is (1/60) / 0.5 = 1/30 and it covers about
            // 6.6% of the way to red.
            expected = Color.LerpUnclamped(before, Red, Tweens.EaseOutQuad(Frame / 0.5f));
            Assert.Equal(before, tint.Seen);
            Near(expected, drawn!.Value);
        }

        // No tween has reached 0.5 seconds after 20 frames, so none has ended yet.
        Assert.Equal(20, _engine.Tweens.Count);
        // Steady state: half a second's worth of tweens (whether the 30th frame's sum reaches 0.5 is rounding).
        Run(40);
        Assert.InRange(_engine.Tweens.Count, 29, 30);
    }

    [Fact]
    public void A_tween_is_dropped_when_its_material_is_destroyed()
    {
        var material = new Material("m") { Color = Color.White };
        _engine.Tweens.TweenColor(material, Red, 0.5f);
        Run(1);
        var before = material.Color;

        material.Destroy();
        Run(1);

        Assert.Equal(before, material.Color);
        Assert.Equal(0, _engine.Tweens.Count);

        // A tween asked for on a destroyed material is not registered at all.
        _engine.Tweens.TweenColor(material, Red, 0.5f);
        Assert.Equal(0, _engine.Tweens.Count);
    }

    [Fact]
    public void A_tween_on_an_objects_own_material_ends_with_the_object()
    {
        var ball = new SceneObject("ball");
        var renderer = ball.AddComponent<ModelRenderer>();
        renderer.SharedMaterial = new Material("Ball");
        _engine.Add(ball);
        Run(1);
        var own = renderer.Material!;
        _engine.Tweens.TweenColor(own, Red, 0.5f);
        _engine.Tweens.TweenColor(renderer.SharedMaterial!, Blue, 0.5f);

        _engine.Destroy(ball);
        Run(1);
        Run(1);

        // Two frames are far less than the half second, so the tweens went because the object was
        // destroyed and not because they ran out.
        Assert.Equal(0, _engine.Tweens.Count);
    }

    [Fact]
    public void Unloading_the_scene_drops_every_tween()
    {
        var material = new Material("m") { Color = Color.White };
        _engine.Tweens.TweenColor(material, Red, 0.5f);
        _engine.Tweens.TweenColor(material, Blue, 0.5f);

        _engine.SetScene(new Scene.Scene("next"));
        Run(5);

        Assert.Equal(0, _engine.Tweens.Count);
        // No frame ran before the change of scene, so the colour was never touched; finishing the
        // tweens early would have turned it red or blue.
        Assert.Equal(Color.White, material.Color);
    }

    [Fact]
    public void Paused_game_time_holds_tweens()
    {
        var material = new Material("m") { Color = Color.White };
        _engine.Tweens.TweenColor(material, Red, 0.5f);
        Run(3);
        var before = material.Color;

        _engine.Time.TimeScale = 0;
        // These 60 steps would last twice the tween's duration at normal speed, so tweens must
        // follow scaled time.
        Run(60);

        Assert.Equal(before, material.Color);
        Assert.Equal(1, _engine.Tweens.Count);
    }
}
