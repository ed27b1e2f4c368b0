/*
 * Checks the UI layer and sound sources of the platform through their public results. The layout
 * tests call components and conversion functions directly, with no running engine. The button
 * tests share a world, a panel that records calls and a canvas, all set up in the constructor;
 * each test adds buttons, runs a frame, and only then clicks. Pointer tests queue input states,
 * and each state needs one engine frame followed by one UiInput update before the panel's counters
 * are read. The sound test builds its own engine around an audio output that records what was
 * played.
 */
using System.Numerics;
using Ringrise.Platform.Audio;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Services;
using Ringrise.Platform.Ui;

namespace Ringrise.Platform.Tests;

public class UiLayoutTests
{
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.25f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void Fill_amount_stays_within_zero_to_one(float value, float expected)
    {
        var image = new SceneObject("Bar").AddComponent<Image>();

        // NaN needs a case of its own because an ordinary clamp such as Math.Clamp passes it
        // through; here it must read back as 0.
        image.FillAmount = value;

        Assert.Equal(expected, image.FillAmount);
    }

    [Fact]
    public void Fill_amount_read_from_a_scene_file_is_clamped_too()
    {
        var image = new SceneObject("Bar").AddComponent<Image>();

        // The value goes in by field name rather than through the FillAmount property, so 1.75
        // must come back as 1 on this route as well.
        SceneFields.Find(typeof(Image), "_fillAmount")!.SetValue(image, 1.75f);

        Assert.Equal(1f, image.FillAmount);
    }

    /// <summary>Parent rectangle 100,200 of 400×300; element 50×20.</summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 275f, 340f)]   // centred
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 100f, 200f)]           // top left corner to top left corner
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f, 450f, 480f)]           // bottom right to bottom right
    [InlineData(0.5f, 0f, 0.5f, 0f, 0f, 40f, 275f, 240f)]      // top centre, 40 down
    [InlineData(1f, 0f, 0f, 0f, -60f, 10f, 440f, 210f)]        // from the top right corner, left and down
    public void An_element_is_placed_by_anchor_offset_and_pivot(float ax, float ay, float px, float py, float ox, float oy, float x, float y)
    {
        var o = SceneObject.At("E", new Vector3(ox, oy, 0));
        var e = o.AddComponent<Image>();
        e.Anchor = new Vector2(ax, ay);
        e.Pivot = new Vector2(px, py);
        e.Size = new Vector2(50, 20);

        // Expected corner = parent corner + anchor × parent size + offset − pivot × element size,
        // with y growing downwards. Centred: x = 100 + 200 + 0 − 25 = 275 and y = 200 + 150 + 0 −
        // 10 = 340.
        var rect = e.Place(new UiRect(100, 200, 400, 300));

        Assert.Equal(new UiRect(x, y, 50, 20), rect);
    }

    [Theory]
    [InlineData(1080f, 1920f, 1f, 0f, 0f)]         // the reference size itself
    [InlineData(540f, 960f, 0.5f, 0f, 0f)]         // half
    [InlineData(1920f, 1080f, 0.5625f, 656.25f, 0f)] // landscape: bars left and right
    [InlineData(1080f, 2400f, 1f, 0f, 240f)]       // taller phone: bars top and bottom
    [InlineData(0f, 0f, 0f, 0f, 0f)]               // minimised
    [InlineData(-10f, 500f, 0f, 0f, 250f)]         // nonsense size
    public void The_canvas_fits_the_window_keeping_its_shape(float w, float h, float scale, float ox, float oy)
    {
        // The scale is the smaller of width/1080 and height/1920, and the offset is half of what
        // is left over. For 1920 × 1080 the scale is 0.5625, the canvas is 607.5 wide, and (1920 −
        // 607.5) / 2 = 656.25. A negative width counts as 0, so −10 × 500 gives scale 0 and offset
        // (0, 250).
        var (s, offset) = Canvas.FitTo(w, h);

        Assert.Equal(scale, s, 5);
        Assert.Equal(new Vector2(ox, oy), offset);
    }

    [Fact]
    public void Window_and_canvas_points_convert_both_ways()
    {
        var window = new Vector2(1920, 1080);
        var canvasPoint = new Vector2(540, 960);

        // The canvas centre maps to the window centre: 540 × 0.5625 + 656.25 = 960 across and 960
        // × 0.5625 = 540 down. These numbers are exact in binary, so the round trip can be
        // compared without a tolerance.
        var pixel = UiInput.ToWindow(canvasPoint, window);

        Assert.Equal(new Vector2(960, 540), pixel);
        Assert.Equal(canvasPoint, UiInput.ToCanvas(pixel, window));
    }
}

public class ButtonTests
{
    /// <summary>
    /// Binding target whose methods each stand for one case: plain, returning a value, throwing,
    /// taking an argument, and private. The counters show which of them ran.
    /// </summary>
    public sealed class Panel : Component
    {
        public int Continued;

        public int Restarted;

        public void NextLevel() => Continued++;

        /// <summary>
        /// A bound method may return a value; the click simply has no use for it.
        /// </summary>
        public bool Restart()
        {
            Restarted++;
            return true;
        }

        public void Broken() => throw new InvalidOperationException("panel broke");

        public void WithArgument(int level) => Continued += level;

        /// <summary>
        /// Lowers the counter, so a wrongly accepted private binding would show up as −1 instead of
        /// 0.
        /// </summary>
        private void Hidden() => Continued--;
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so counters, log and error
    /// count start afresh every time.
    /// </summary>
    private readonly TestWorld _world = new();
    private readonly Panel _panel;
    private readonly SceneObject _canvas;

    public ButtonTests()
    {
        _panel = _world.Add<Panel>("Panel");
        _canvas = _world.Add("Canvas");
        _canvas.AddComponent<Canvas>();
    }

    /// <summary>
    /// Binding and size are set before the object joins the canvas. The name matters too: errors
    /// are expected to give the path, such as Canvas/Continue. With target false the method name is
    /// kept but there is no object to call it on.
    /// </summary>
    private Button MakeButton(string method, string name = "Continue", Vector2? at = null, bool target = true)
    {
        var o = SceneObject.At(name, new Vector3(at ?? Vector2.Zero, 0));
        var b = o.AddComponent<Button>();
        b.Target = target ? _panel : null;
        b.Method = method;
        b.Size = new Vector2(400, 200);
        _canvas.AddChild(o);
        return b;
    }

    [Theory]
    [InlineData("NextLevel", 1, 0)]
    [InlineData("Restart", 0, 1)]
    public void A_click_calls_the_bound_method(string method, int continued, int restarted)
    {
        var b = MakeButton(method);
        _world.Frames();

        b.Click();

        Assert.Equal((continued, restarted), (_panel.Continued, _panel.Restarted));
        Assert.Equal(0, _world.Engine.ErrorCount);
    }

    [Theory]
    [InlineData("Missing", true)]
    [InlineData("WithArgument", true)]
    [InlineData("Hidden", true)]
    [InlineData("NextLevel", false)]
    public void A_binding_that_does_not_fit_is_reported_when_the_button_is_created(string method, bool target)
    {
        var b = MakeButton(method, target: target);

        _world.Frames();
        Assert.Equal(1, _world.Engine.ErrorCount);
        var error = Assert.Single(_world.Log.Errors);
        Assert.Contains(method, error, StringComparison.Ordinal);
        Assert.Contains("Canvas/Continue", error, StringComparison.Ordinal);

        // Clicking a button whose binding was rejected must neither call anything nor report
        // again, so the count stays at 1.
        b.Click();
        _world.Frames();
        Assert.Equal(1, _world.Engine.ErrorCount);
        Assert.Equal(0, _panel.Continued);
    }

    [Fact]
    public void A_throwing_method_is_counted_and_the_frame_goes_on()
    {
        var b = MakeButton("Broken");
        var other = MakeButton("NextLevel", "Other");
        _world.Frames();

        b.Click();
        b.Click();
        other.Click();
        _world.Frames();

        // Both failed clicks are counted, but only one message is logged for the same button. The
        // other button's click still gets through.
        Assert.Equal(2, _world.Engine.ErrorCount);
        Assert.Contains("Canvas/Continue", Assert.Single(_world.Log.Errors), StringComparison.Ordinal);
        Assert.Equal(1, _panel.Continued);
    }

    [Fact]
    public void A_hidden_button_or_one_whose_target_is_gone_does_nothing()
    {
        var b = MakeButton("NextLevel");
        _world.Frames();

        b.Object.SetActive(false);
        b.Click();
        // Active again, so the destroyed target is the only thing left that can stop the second
        // click.
        b.Object.SetActive(true);
        _world.Engine.Destroy(_panel.Object);
        _world.Frames();
        b.Click();

        Assert.Equal(0, _panel.Continued);
        Assert.Equal(0, _world.Engine.ErrorCount);
    }

    /// <summary>
    /// Pointer frames on a 1080 × 1920 window: "i" down inside the button, "o" down outside, "u" up inside,
    /// "v" up outside, "x" lost while held.
    /// </summary>
    [Theory]
    [InlineData("iiu", 1)]
    [InlineData("iu", 1)]
    [InlineData("iv", 0)]
    [InlineData("oou", 0)]
    [InlineData("iix", 0)]
    [InlineData("iixu", 0)]
    [InlineData("iuiu", 2)]
    public void The_pointer_clicks_on_release_inside_after_pressing_inside(string frames, int clicks)
    {
        MakeButton("NextLevel");
        var ui = new UiInput();
        // At the reference size the scale is 1 and the offset 0, so window pixels equal canvas
        // units: 540, 960 is the centre, inside the button, and 10, 10 is outside it.
        var window = new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        _world.Frames();

        foreach (var f in frames)
        {
            switch (f)
            {
                case 'x':
                    // Losing the pointer must drop the press: in "iixu" the later release inside
                    // gives no click.
                    _world.Input.ThenCancelled();
                    break;
                default:
                    var inside = f is 'i' or 'u';
                    _world.Input.Then(down: f is 'i' or 'o', inside ? 540 : 10, inside ? 960 : 10);
                    break;
            }

            // The frame comes first so that the engine's input has moved on to the queued state
            // before UiInput reads it.
            _world.Frames();
            ui.Update(_world.Engine.Graphics, _world.Engine.Input, window);
        }

        Assert.Equal(clicks, _panel.Continued);
    }

    [Fact]
    public void The_later_of_two_overlapping_buttons_takes_the_press()
    {
        // Both buttons cover the same area. The lower one is bound to the throwing method, so a
        // press that reached it would raise the error count.
        MakeButton("Broken", "Under");
        MakeButton("NextLevel", "Over");
        var ui = new UiInput();
        var window = new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        _world.Frames();

        _world.Input.Then(true, 540, 960).Then(false, 540, 960);
        for (var i = 0; i < 2; i++)
        {
            _world.Frames();
            ui.Update(_world.Engine.Graphics, _world.Engine.Input, window);
        }

        Assert.Equal(1, _panel.Continued);
        Assert.Equal(0, _world.Engine.ErrorCount);
    }

    [Fact]
    public void Buttons_made_after_the_canvas_was_first_used_are_pressable()
    {
        var ui = new UiInput();
        var window = new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        _world.Frames();
        // An update while the canvas has no buttons: a button list remembered from this moment
        // would miss the one added next.
        ui.Update(_world.Engine.Graphics, _world.Engine.Input, window);

        MakeButton("NextLevel", "Late");
        // Three queued states, released, pressed and released, match the three passes of the loop
        // below.
        _world.Input.Then(false).Then(true, 540, 960).Then(false, 540, 960);
        for (var i = 0; i < 3; i++)
        {
            _world.Frames();
            ui.Update(_world.Engine.Graphics, _world.Engine.Input, window);
        }

        Assert.Equal(1, _panel.Continued);
    }
}

public class SoundSourceTests
{
    [Fact]
    public void Plays_are_counted_and_reach_the_audio_output()
    {
        var audio = new RecordingAudio();
        var engine = new Engine(new EngineOptions { Audio = audio });
        // Scene alone would mean the namespace Ringrise.Platform.Scene here, since enclosing
        // namespaces are searched before the using directives, so the type has to be qualified.
        var scene = new Scene.Scene("S");
        var o = new SceneObject("Sfx");
        var ring = o.AddComponent<SoundSource>();
        ring.Clip = "ring";
        var pickup = o.AddComponent<SoundSource>();
        pickup.Clip = "pickup";
        scene.Add(o);
        engine.SetScene(scene);

        ring.Play();
        pickup.Play();
        ring.Play();

        // Two sources on one object keep separate counts, while the output sees their clips in the
        // order of the calls.
        Assert.Equal((2, 1), (ring.PlayCount, pickup.PlayCount));
        Assert.Equal(["ring", "pickup", "ring"], audio.Played);
    }
}
