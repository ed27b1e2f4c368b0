/*
 * Checks calls scheduled by method name on a component: when they run, how the name is resolved,
 * what drops them and how failures are reported. MakeCaller places a Caller in the world, a test
 * schedules one of its methods through CallLater or TimedCalls.Schedule, and running frames then
 * lets the call fall due. Caller writes what ran and when into Ran, which the tests compare with
 * the expected order, times and error count.
 */
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Tests;

public class TimedCallTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so pending calls and error
    /// counts do not carry over. The scene source is there for the case that loads a scene by name.
    /// </summary>
    private readonly TestWorld _world = new(new EmptyScenes());

    private sealed class EmptyScenes : ISceneSource
    {
        public Scene.Scene Build(string name) => new(name);
    }

    public class Caller : Component
    {
        public List<(string Name, double At)> Ran = [];

        public int Repeats;

        public void levelstart() => Ran.Add((nameof(levelstart), Time.ScaledTime));

        public bool Answer()
        {
            Ran.Add((nameof(Answer), Time.ScaledTime));
            return true;
        }

        /// <summary>
        /// Takes a parameter, so it serves as a name that scheduling must refuse.
        /// </summary>
        public void WithArgument(int value) => Ran.Add((nameof(WithArgument), value));

        public void Fails() => throw new InvalidOperationException("boom");

        protected void FromBase() => Ran.Add((nameof(FromBase), Time.ScaledTime));

        private void switchPosition() => Ran.Add((nameof(switchPosition), Time.ScaledTime));

        /// <summary>
        /// The limit of 1000 ends the chain even if a call without delay were to run again within
        /// the same frame, so the test would fail rather than hang.
        /// </summary>
        private void Again()
        {
            Ran.Add((nameof(Again), Time.ScaledTime));
            if (++Repeats < 1000)
            {
                CallLater(nameof(Again), 0f);
            }
        }
    }

    /// <summary>
    /// Adds nothing of its own: reflection on a derived type does not list the private methods of
    /// its base, so finding switchPosition from here takes a walk up the base types.
    /// </summary>
    private sealed class DerivedCaller : Caller;

    /// <summary>
    /// The caller sits under a parent, which gives it the path Root/Holder seen in the errors and
    /// lets tests switch off or destroy the parent. One frame has already run on return, so scaled
    /// time does not start at 0.
    /// </summary>
    private Caller MakeCaller(bool derived = false)
    {
        var o = new SceneObject("Holder");
        var c = (Caller)o.AddComponent(derived ? new DerivedCaller() : new Caller());
        _world.Engine.Add(new SceneObject("Root")).AddChild(o);
        _world.Frames();
        return c;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_call_runs_once_as_soon_as_its_delay_has_passed(float delay)
    {
        var c = MakeCaller();
        var start = _world.Engine.Time.ScaledTime;

        Assert.True(_world.Engine.TimedCalls.Schedule(c, "levelstart", delay));
        // 90 frames are 1.5 s, which passes the longest delay and leaves time for a wrong second
        // run to show.
        _world.Frames(90);

        var at = Assert.Single(c.Ran).At;
        // A negative delay counts as none. The call may come up to one frame after its due time,
        // since calls run as frames do.
        var due = start + Math.Max(0, delay);
        Assert.InRange(at, due - 1e-6, due + (1.0 / 60) + 1e-6);
    }

    public static TheoryData<string, bool> Methods => new()
    {
        { "levelstart", false },
        { "switchPosition", false },
        { "Answer", false },
        { "FromBase", true },
        { "switchPosition", true },
    };

    [Theory]
    [MemberData(nameof(Methods))]
    public void Methods_are_found_by_name_whatever_their_access_or_return_type(string name, bool derived)
    {
        var c = MakeCaller(derived);

        c.CallLater(name, 0.05f);
        _world.Frames(5);

        Assert.Equal([name], c.Ran.Select(r => r.Name));
        Assert.Equal(0, _world.Engine.ErrorCount);
    }

    [Fact]
    public void A_call_still_runs_after_its_object_was_deactivated()
    {
        var c = MakeCaller();
        c.CallLater("levelstart", 0.2f);
        _world.Frames();

        // Only the parent is switched off, so the holder is inactive through the hierarchy while
        // its own flag stays on.
        c.Object.Parent!.SetActive(false);
        _world.Frames(20);

        Assert.Single(c.Ran);
    }

    /// <summary>
    /// The delayed destroy comes at 0.1 s, before the call is due at 0.3 s, so the call is first
    /// pending on a live object and then dropped.
    /// </summary>
    public static TheoryData<string, Action<TestWorld, Caller>> Drops => new()
    {
        { "object destroyed", (w, c) => w.Engine.Destroy(c.Object) },
        { "parent destroyed", (w, c) => w.Engine.Destroy(c.Object.Parent!) },
        { "destroyed after a delay shorter than the call's", (w, c) => w.Engine.Destroy(c.Object, 0.1f) },
        { "scene loaded by name", (w, c) => w.Engine.LoadScene("Next") },
        { "scene replaced at once", (w, c) => w.Engine.SetScene(new Scene.Scene("Other")) },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_call_is_dropped_with_its_component_or_its_scene(string why, Action<TestWorld, Caller> drop)
    {
        _ = why;
        var c = MakeCaller();
        c.CallLater("levelstart", 0.3f);
        _world.Frames();

        drop(_world, c);
        // Half a second passes the due time, so an empty list means dropped, not merely late.
        _world.Frames(30);

        Assert.Empty(c.Ran);
        Assert.Equal(0, _world.Engine.TimedCalls.Pending);
        Assert.Equal(0, _world.Engine.ErrorCount);
    }

    /// <summary>
    /// WithArgument exists but needs a value, and Ran is a field, so neither can be called by name
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("NoSuchMethod")]
    [InlineData("WithArgument")]
    [InlineData("Ran")]
    [InlineData("")]
    public void An_unknown_name_is_reported_at_the_call_and_never_later(string name)
    {
        var c = MakeCaller();

        c.CallLater(name, 0.1f);

        Assert.Equal(1, _world.Engine.ErrorCount);
        var error = Assert.Single(_world.Log.Errors);
        Assert.Contains($"'{name}'", error, StringComparison.Ordinal);
        Assert.Contains("Root/Holder", error, StringComparison.Ordinal);
        Assert.Equal(0, _world.Engine.TimedCalls.Pending);

        _world.Frames(30);
        Assert.Equal(1, _world.Engine.ErrorCount);
    }

    [Fact]
    public void A_call_that_throws_is_counted_and_the_frame_goes_on()
    {
        var c = MakeCaller();
        // Scheduled first with the same delay, so the failing call comes before levelstart and
        // would stop it if the exception escaped.
        c.CallLater("Fails", 0f);
        c.CallLater("levelstart", 0f);

        _world.Frames();

        Assert.Equal(["levelstart"], c.Ran.Select(r => r.Name));
        Assert.Equal(1, _world.Engine.ErrorCount);
        var error = Assert.Single(_world.Log.Errors);
        Assert.Contains("Fails", error, StringComparison.Ordinal);
        Assert.Contains("Root/Holder", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_call_that_schedules_itself_without_delay_runs_again_next_frame_not_in_a_loop()
    {
        var c = MakeCaller();
        c.CallLater("Again", 0f);

        _world.Frames(3);

        Assert.Equal(3, c.Ran.Count);
        // Three different times show one run per frame.
        Assert.Equal(3, c.Ran.Select(r => r.At).Distinct().Count());
    }

    [Fact]
    public void Calls_due_in_one_frame_run_by_due_time_then_in_scheduling_order()
    {
        var c = MakeCaller();
        c.CallLater("switchPosition", 0.05f);
        c.CallLater("levelstart", 0.01f);
        c.CallLater("Answer", 0.05f);

        // One long frame makes the three calls due together. The two at 0.05 s tie and keep the
        // order in which they were scheduled.
        _world.Engine.RunFrame(0.1f);

        Assert.Equal(["levelstart", "switchPosition", "Answer"], c.Ran.Select(r => r.Name));
    }
}
