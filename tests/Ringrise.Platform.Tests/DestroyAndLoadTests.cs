/*
 * Pins down when the engine removes objects, swaps scenes and contains failing handlers. A test
 * places components in a TestWorld, steps it with Frames, and compares what the recorders wrote to
 * the shared _journal with the expected sequence. Hook lets a test act from inside a frame
 * handler, where the difference between "now" and "at the end of the frame" shows. Scene loads go
 * through the nested Scenes source, whose objects write to the same journal, so the teardown of
 * the old scene and the creation of the new one read as one list.
 */
using System.Collections;
using System.Numerics;
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Tests;

public class DestroyAndLoadTests
{
    private readonly List<string> _journal = [];
    private readonly TestWorld _world;

    /// <summary>
    /// Scenes receives this instance while it is still being constructed; that works because
    /// _journal is set by its field initializer and is read only when Build runs.
    /// </summary>
    public DestroyAndLoadTests() => _world = new TestWorld(new Scenes(this));

    /// <summary>Builds "Level 1" (one recorder named after the load count) and nothing else.</summary>
    private sealed class Scenes(DestroyAndLoadTests owner) : ISceneSource
    {
        public int Builds;

        public Scene.Scene Build(string name)
        {
            if (name != "Level 1")
            {
                throw new SceneLoadException($"No scene called '{name}'.");
            }

            Builds++;
            var scene = new Scene.Scene(name);
            // The load count is part of the name, so the first load yields Fresh1 and a journal
            // entry tells which load it came from.
            var o = new SceneObject("Fresh" + Builds);
            o.AddComponent(new StaticReader { Journal = owner._journal });
            scene.Add(o);
            return scene;
        }
    }

    /// <summary>Class-level run state, as the game keeps it.</summary>
    public static class RunState
    {
        /// <summary>
        /// Static, so it does not belong to any scene: it changes only where a test or
        /// StaticReader.Created assigns it.
        /// </summary>
        public static int BallCollected;
    }

    private sealed class StaticReader : Recorder
    {
        /// <summary>
        /// Writes the counter's value in place of the recorder's plain creation entry and then
        /// zeroes it, so the journal proves what the new scene saw before resetting it.
        /// </summary>
        protected internal override void Created()
        {
            Journal.Add($"{Object.Name}.Created sees {RunState.BallCollected}");
            RunState.BallCollected = 0;
        }
    }

    private Recorder Make(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        var r = o.AddComponent(new Recorder { Journal = _journal });
        if (parent is null)
        {
            _world.Engine.Add(o);
        }
        else
        {
            parent.AddChild(o);
        }

        return (Recorder)r;
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var doomed = Make("Doomed");
        _world.Frames();
        _journal.Clear();
        var hook = _world.Add<Hook>("Hook");
        _world.Frames();
        // Drops the entries of the frame that brought Hook to life, so the journal starts with the
        // frame in which Destroy is called.
        _journal.Clear();

        hook.OnFrame = () => _world.Engine.Destroy(doomed.Object);
        _world.Frames(2);

        // LateFrame still runs after the Destroy call, with Disabled and Destroyed behind it; the
        // second frame adds nothing.
        Assert.Equal(["Doomed.Frame", "Doomed.LateFrame", "Doomed.Disabled", "Doomed.Destroyed"], _journal);
        Assert.DoesNotContain(doomed.Object, _world.Scene.Roots);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void Destroying_a_missing_object_stops_that_handler_not_a_later_frame(float delay)
    {
        var after = Make("After");
        var hook = _world.Add<Hook>("Hook");
        _world.Frames();
        hook.OnFrame = () =>
        {
            // Throws at the call itself, even with a delay of 1 s, so the next line is skipped and
            // the error belongs to this handler.
            _world.Engine.Destroy(null!, delay);
            _journal.Add("not reached");
        };

        // At 60 frames a second, 70 frames go past the 1 s delay, so a second error from a
        // postponed destroy would be counted. With the frame before, After must have run 1 + 70 =
        // 71 times.
        _world.Frames(70);

        Assert.Equal(1, _world.Engine.ErrorCount);
        Assert.DoesNotContain("not reached", _journal);
        Assert.Equal(71, _journal.Count(j => j == "After.Frame"));
        Assert.False(after.IsDestroyed);
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.5f)]
    [InlineData(3f)]
    public void Destroy_after_a_delay_waits_that_much_game_time(float delay)
    {
        var piece = Make("Piece");
        _world.Frames();
        var start = _world.Engine.Time.ScaledTime;
        var destroyedAt = double.NaN;
        _world.Engine.AfterLateFrame += () =>
        {
            if (piece.IsDestroyed && double.IsNaN(destroyedAt))
            {
                destroyedAt = _world.Engine.Time.ScaledTime;
            }
        };

        _world.Engine.Destroy(piece.Object, delay);
        // The delay in frames plus a margin of 3, so 0.5 s gives 30 + 3 = 33 frames.
        _world.Frames((int)(delay * 60) + 3);

        Assert.True(piece.IsDestroyed);
        // AfterLateFrame comes before the end-of-frame destruction, so the callback notices it one
        // frame late and 1/60 s is taken off. The removal may fall up to one frame after the delay
        // has run out but not before it; 1e-4 absorbs rounding.
        Assert.InRange(destroyedAt - (1.0 / 60), start + delay - 1e-4, start + delay + (1.0 / 60) + 1e-4);
    }

    [Fact]
    public void A_destroyed_child_leaves_its_parent()
    {
        var parent = _world.Add("Parent");
        var child = Make("Child", parent);
        _world.Frames();

        _world.Engine.Destroy(child.Object);
        _world.Frames();

        Assert.Empty(parent.Transform.Children);
        Assert.Null(_world.Scene.Find("Parent/Child"));
        Assert.False(child.Object.ActiveInHierarchy);
    }

    [Fact]
    public void A_scene_load_by_name_happens_at_the_end_of_the_frame_and_leaves_class_state_alone()
    {
        var old = Make("Old");
        _world.Frames();
        RunState.BallCollected = 12;
        _journal.Clear();
        var hook = _world.Add<Hook>("Hook");
        hook.OnFrame = () => _world.Engine.LoadScene("Level 1");

        _world.Frames();
        Assert.Equal("Level 1", _world.Engine.Scene!.Name);
        // The new scene is in place, but its components are not created until the next frame, so
        // the counter still holds 12 here and is 0 only after that frame.
        Assert.Equal(12, RunState.BallCollected);
        Assert.True(old.IsDestroyed);
        _world.Frames();

        Assert.Equal(["Old.Frame", "Old.LateFrame", "Old.Disabled", "Old.Destroyed", "Fresh1.Created sees 12", "Fresh1.Enabled"], _journal.Take(6));
        Assert.Equal(0, RunState.BallCollected);
    }

    [Fact]
    public void An_unknown_scene_is_reported_and_the_current_one_runs_on()
    {
        var stays = Make("Stays");
        _world.Frames();

        // Build throws SceneLoadException for this name. Two frames are run so that a repeated
        // attempt would push the error count past 1.
        _world.Engine.LoadScene("Level 99");
        _world.Frames(2);

        Assert.Equal("Test", _world.Engine.Scene!.Name);
        Assert.False(stays.IsDestroyed);
        Assert.Equal(1, _world.Engine.ErrorCount);
        Assert.Contains("Level 99", Assert.Single(_world.Log.Errors), StringComparison.Ordinal);
    }

    /// <summary>Runs an action from inside a frame handler, once.</summary>
    private sealed class Hook : Component
    {
        public Action? OnFrame;

        protected internal override void Frame()
        {
            // The field is cleared before the call, so an action that throws is not run again in
            // the next frame. The missing-object test relies on this for its error count of 1.
            var a = OnFrame;
            OnFrame = null;
            a?.Invoke();
        }
    }

    /// <summary>Leaves work behind while its scene is torn down.</summary>
    private sealed class LeavesWork : Component
    {
        /// <summary>
        /// Counts leftover work that still runs: a timed call, a routine step or the creation of a
        /// Counter. Being static it outlives the scene, so a test has to zero it before measuring.
        /// </summary>
        public static int Ran;

        /// <summary>
        /// Called during the teardown, it queues a timed call, a routine, a new object and a second
        /// destroy of its own object, none of which may carry over into the next scene.
        /// </summary>
        protected internal override void Disabled()
        {
            CallLater(nameof(Later), 0f);
            StartRoutine(Steps());
            var spawned = Engine.Add(new SceneObject("Straggler"));
            spawned.AddComponent<Counter>();
            Destroy(Object);
        }

        /// <summary>
        /// Adds a component to an object that is already being destroyed; the test expects its
        /// Created handler not to run.
        /// </summary>
        protected internal override void Destroyed() => Object.AddComponent<Counter>();

        private void Later() => Ran++;

        private IEnumerator Steps()
        {
            while (true)
            {
                // Yields before counting, so starting the routine adds nothing and a higher count
                // means it was resumed.
                yield return null;
                Ran++;
            }
        }
    }

    private sealed class Counter : Component
    {
        protected internal override void Created() => LeavesWork.Ran++;
    }

    [Fact]
    public void Work_left_by_handlers_of_an_unloading_scene_does_not_reach_the_next_one()
    {
        _world.Add<LeavesWork>("Leaver");
        _world.Frames();
        LeavesWork.Ran = 0;

        _world.Engine.LoadScene("Level 1");
        _world.Frames(5);

        Assert.Equal(0, LeavesWork.Ran);
        Assert.Equal(0, _world.Engine.ErrorCount);
        // A call still waiting in the queue would not show in Ran, so the queue itself is checked
        // as well.
        Assert.Equal(0, _world.Engine.TimedCalls.Pending);
    }

    [Fact]
    public void A_scene_replaced_in_the_middle_of_a_frame_does_not_break_the_frame()
    {
        Make("Before");
        var hook = _world.Add<Hook>("Hook");
        // Before and After stand on either side of Hook, so the scene is replaced with one
        // object's frame handler already run and another's still to come.
        Make("After");
        _world.Frames();
        hook.OnFrame = () => _world.Engine.LoadSceneNow("Level 1");

        _world.Frames(2);

        Assert.Equal("Level 1", _world.Engine.Scene!.Name);
        Assert.Contains("Fresh1.Frame", _journal);
        Assert.Equal(0, _world.Engine.ErrorCount);
    }

    private sealed class Thrower : Component
    {
        public string Fails = "";

        protected internal override void Created() => Throw(nameof(Created));

        protected internal override void Enabled() => Throw(nameof(Enabled));

        protected internal override void Frame() => Throw(nameof(Frame));

        protected internal override void LateFrame() => Throw(nameof(LateFrame));

        protected internal override void PhysicsStep() => Throw(nameof(PhysicsStep));

        protected internal override void Disabled() => Throw(nameof(Disabled));

        protected internal override void Destroyed() => Throw(nameof(Destroyed));

        /// <summary>
        /// Each handler passes its own name, and the one equal to Fails throws, so a single class
        /// covers all seven cases.
        /// </summary>
        private void Throw(string handler)
        {
            if (handler == Fails)
            {
                throw new InvalidOperationException($"{handler} broke");
            }
        }
    }

    /// <summary>
    /// Seven frames run in all, the last one ending with the destruction, so Frame and LateFrame
    /// fail 7 times. The one-off handlers fail once, which also shows that a throw does not make
    /// the engine call them again. Physics steps are not tied one to one to frames and come to 5
    /// here.
    /// </summary>
    [Theory]
    [InlineData("Created", 1)]
    [InlineData("Enabled", 1)]
    [InlineData("Frame", 7)]
    [InlineData("LateFrame", 7)]
    [InlineData("PhysicsStep", 5)]
    [InlineData("Disabled", 1)]
    [InlineData("Destroyed", 1)]
    public void A_throwing_handler_is_logged_once_with_path_and_handler_counted_each_time_and_the_frame_goes_on(string handler, int count)
    {
        var parent = _world.Add("Panel");
        var o = parent.AddChild(new SceneObject("Broken"));
        o.AddComponent(new Thrower { Fails = handler });
        var after = Make("After");

        _world.Frames(6);
        _world.Engine.Destroy(o);
        _world.Frames();

        Assert.Equal(count, _world.Engine.ErrorCount);
        // ErrorCount grows with each throw, but the log keeps one entry even when the same handler
        // fails 7 times.
        var error = Assert.Single(_world.Log.Errors);
        Assert.Contains("Panel/Broken", error, StringComparison.Ordinal);
        Assert.Contains(handler, error, StringComparison.Ordinal);
        Assert.Equal(7, _journal.Count(j => j == "After.Frame"));
        Assert.Equal(7, _journal.Count(j => j == "After.LateFrame"));
    }

    [Fact]
    public void Destroying_inside_a_frame_from_a_spawned_copy_is_fine()
    {
        var template = new SceneObject("Piece", active: false);
        template.AddComponent<Counter>();
        _world.Engine.Add(template);
        var hook = _world.Add<Hook>("Hook");
        hook.OnFrame = () =>
        {
            var copy = _world.Engine.Spawn(template, Vector3.Zero, Quaternion.Identity);
            _world.Engine.Destroy(copy, 0.5f);
        };

        // The 0.5 s delay is 30 frames, so 40 are enough for the copy to be gone while the
        // template stays.
        _world.Frames(40);

        Assert.Single(_world.Scene.Roots, r => r.Name == "Piece");
    }
}
