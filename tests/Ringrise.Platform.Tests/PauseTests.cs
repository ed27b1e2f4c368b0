using System.Numerics;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Ui;

namespace Ringrise.Platform.Tests;

/// <summary>A paused engine stands still and only its pause menu takes the pointer; resuming goes on with the same run.</summary>
public class PauseTests
{
    public sealed class Counter : Component
    {
        public int Frames;
        public int Calls;
        public int Clicks;

        public void Clicked() => Clicks++;

        public void Later() => Calls++;

        protected internal override void Frame() => Frames++;
    }

    /// <summary>What the game's handlers see of the pointer, a letter a frame: "p" pressed, "h" held, "r" released, "-" nothing.</summary>
    public sealed class PointerWatch : Component
    {
        public string Seen = "";

        protected internal override void Frame()
        {
            var input = Engine.Input;
            Seen += input.PointerPressed ? 'p' : input.PointerHeld ? 'h' : input.PointerReleased ? 'r' : '-';
        }
    }

    private readonly TestWorld _world = new();
    private readonly Counter _counter;
    private readonly MenuPanel _menu = new();
    private int _resumes;

    public PauseTests()
    {
        _counter = _world.Add<Counter>("Counter");
        _world.Engine.PauseMenu = _menu;

        // A scene button under the same point as the menu's: it must not take a press made on the menu.
        var canvas = _world.Add("Canvas");
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("SceneButton");
        var b = o.AddComponent<Button>();
        b.Target = _counter;
        b.Method = nameof(Counter.Clicked);
        b.Size = new Vector2(400, 200);
        canvas.AddChild(o);
        // The rect's centre is (540, 960), twice the pointer position (270, 480) used below.
        // Resuming happens inside the click itself, so Paused is already false when the frame is
        // over.
        _menu.Buttons.Add(new MenuButton("RESUME", new UiRect(340, 860, 400, 200), () =>
        {
            _resumes++;
            _world.Engine.Paused = false;
        }));
    }

    [Fact]
    public void Paused_frames_run_no_time_no_handlers_no_timed_calls_and_no_physics()
    {
        var fixture = new PhysicsFixture();
        var ball = fixture.Ball("Ball", new Vector3(0, 10, 0));
        fixture.Steps(5);
        var y = ball.Transform.Position.Y;
        fixture.Engine.Paused = true;
        fixture.Steps(30);
        Assert.Equal(y, ball.Transform.Position.Y);

        _world.Frames();
        // Asked for before the pause. The 20 paused frames must not use up its 0.05 s, and the 4
        // frames after resuming must bring it due exactly once.
        _counter.CallLater(nameof(Counter.Later), 0.05f);
        var time = _world.Engine.Time.ScaledTime;
        var frames = _counter.Frames;
        _world.Engine.Paused = true;
        _world.Frames(20);

        Assert.Equal(time, _world.Engine.Time.ScaledTime);
        Assert.Equal(frames, _counter.Frames);
        Assert.Equal(0, _counter.Calls);

        fixture.Engine.Paused = false;
        fixture.Steps(5);
        Assert.True(ball.Transform.Position.Y < y);
        _world.Engine.Paused = false;
        _world.Frames(4);
        // Exactly 4 more: the paused frames are not made up for afterwards.
        Assert.Equal(frames + 4, _counter.Frames);
        Assert.Equal(1, _counter.Calls);
    }

    /// <summary>
    /// The second value is the expected number of resumes: a press made during the pause counts,
    /// one carried into it does not.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_menu_button_clicks_on_release_inside_and_a_press_from_before_the_pause_clicks_nothing(bool pressedBeforePause, int resumes)
    {
        _world.Frames();
        if (pressedBeforePause)
        {
            _world.Input.Then(true, 270, 480);
            _world.Frames();
            _world.Engine.Paused = true;
        }
        else
        {
            _world.Engine.Paused = true;
            _world.Input.Then(true, 270, 480);
            _world.Frames();
        }

        _world.Input.Then(false, 270, 480);
        _world.Frames();

        Assert.Equal(resumes, _resumes);
        Assert.Equal(resumes == 0, _world.Engine.Paused);
        // Holds in both cases: the scene button gets no click even when the press came before the
        // pause and only the release fell within it.
        Assert.Equal(0, _counter.Clicks);
    }

    /// <summary>
    /// The pointer a frame a letter before, during and after a pause: "d" down, "u" up, "R" a click on RESUME (its
    /// press, then its release, which resumes). A pause still on after its frames is ended as Esc would.
    /// </summary>
    [Theory]
    [InlineData("dd", "uu", "uu", "r-")]  // let go during the pause: the game sees the release, at the resume
    [InlineData("dd", "uR", "uu", "r-")]  // let go, then RESUME clicked
    [InlineData("uu", "dd", "dd", "ph")]  // pressed during the pause and held through the resume: a press, not a hold
    [InlineData("dd", "ud", "dd", "hh")]  // let go and pressed again during it: held at the resume, as it is
    [InlineData("dd", "dd", "du", "hr")]  // held throughout: the same hold goes on
    [InlineData("uu", "du", "uu", "--")]  // pressed and let go within the pause: nothing reaches the game
    public void The_game_sees_the_pointer_at_the_resume_as_it_is_then_compared_with_before_the_pause(string before, string paused, string after, string seen)
    {
        var watch = _world.Add<PointerWatch>("Watch");
        void Frame(char f)
        {
            _world.Input.Then(f == 'd', 270, 480);
            _world.Frames();
        }

        foreach (var f in before)
        {
            Frame(f);
        }

        _world.Engine.Paused = true;
        var seenBefore = watch.Seen;
        foreach (var f in paused)
        {
            if (f == 'R')
            {
                Frame('d');
                Frame('u');
                Assert.False(_world.Engine.Paused, "RESUME did not resume");
            }
            else
            {
                Frame(f);
            }
        }

        Assert.Equal(seenBefore, watch.Seen);
        _world.Engine.Paused = false;
        foreach (var f in after)
        {
            Frame(f);
        }

        Assert.Equal(seen, watch.Seen[seenBefore.Length..]);
        Assert.Equal(0, _counter.Clicks);
    }

    [Fact]
    public void A_scene_load_asked_for_while_paused_happens_at_the_end_of_that_frame()
    {
        var scenes = new NamedScenes();
        var world = new TestWorld(scenes);
        world.Engine.Paused = true;
        // Compared as a difference, because loads made while the world was set up may already be
        // counted.
        var loads = world.Engine.SceneLoads;
        world.Engine.LoadScene("Other");
        world.Frames();
        Assert.Equal(loads + 1, world.Engine.SceneLoads);
        Assert.Equal("Other", world.Engine.Scene!.Name);
    }

    private sealed class NamedScenes : ISceneSource
    {
        /// <summary>
        /// An empty scene bearing the requested name, so the name check shows which scene was asked
        /// for.
        /// </summary>
        public Scene.Scene Build(string name) => new(name);
    }
}
