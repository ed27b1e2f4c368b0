/*
 * Pins down the order in which the engine calls a component's handlers and when objects made,
 * switched or destroyed along the way take part. Recorders write entries such as "A.Created" to a
 * shared journal, and each test steps the world and compares that journal with the expected
 * sequence. Hook makes changes from inside a frame handler, as opposed to between frames. The last
 * test uses its own world and scene source to lay out the stages of one whole frame.
 */
using System.Collections;
using System.Numerics;
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Tests;

public class LifecycleTests
{
    private readonly TestWorld _world = new();
    private readonly List<string> _journal = [];

    private Recorder Make(string name, bool active = true, SceneObject? parent = null)
    {
        var o = new SceneObject(name, active);
        var r = o.AddComponent<Recorder>();
        // Assigned before the object joins the world, so the first entry already lands in the
        // shared journal.
        r.Journal = _journal;
        if (parent is null)
        {
            _world.Engine.Add(o);
        }
        else
        {
            parent.AddChild(o);
        }

        return r;
    }

    /// <summary>Runs an action from inside a frame handler.</summary>
    private sealed class Hook : Component
    {
        public Action? OnFrame;

        protected internal override void Frame()
        {
            var a = OnFrame;
            // Cleared before the call so that the action runs in one frame only.
            OnFrame = null;
            a?.Invoke();
        }
    }

    private Hook MakeHook() => _world.Add<Hook>("Hook");

    [Fact]
    public void First_frame_creates_then_enables_then_runs()
    {
        Make("A");

        _world.Frames(2);

        Assert.Equal(["A.Created", "A.Enabled", "A.Frame", "A.LateFrame", "A.Frame", "A.LateFrame"], _journal);
    }

    [Fact]
    public void An_object_that_starts_inactive_is_created_when_first_activated()
    {
        var a = Make("A", active: false);
        _world.Frames(3);
        Assert.Empty(_journal);

        a.Object.SetActive(true);
        _world.Frames();

        Assert.Equal(["A.Created", "A.Enabled", "A.Frame", "A.LateFrame"], _journal);
    }

    [Fact]
    public void A_child_under_an_inactive_template_is_created_only_when_the_template_is_activated()
    {
        var template = _world.Add("Template", active: false);
        Make("Child", parent: template);
        _world.Frames();
        // The child's own flag is on, but the inactive parent holds back its creation.
        Assert.Empty(_journal);

        template.SetActive(true);
        _world.Frames();

        Assert.Equal("Child.Created", _journal[0]);
    }

    [Fact]
    public void Activated_and_deactivated_again_before_the_creation_stage_waits_for_the_next_activation()
    {
        var a = Make("A", active: false);
        // Both switches fall between two frames, so the creation stage finds the object inactive
        // and must not use up its one Created call.
        a.Object.SetActive(true);
        a.Object.SetActive(false);
        _world.Frames();
        Assert.Empty(_journal);

        a.Object.SetActive(true);
        _world.Frames();

        Assert.Equal(["A.Created", "A.Enabled", "A.Frame", "A.LateFrame"], _journal);
    }

    /// <summary>
    /// Four ways for a component to appear in the middle of a frame. The property is static, so
    /// each action takes the test instance and arms a Hook on its world; the change itself happens
    /// when that Hook's frame handler runs.
    /// </summary>
    public static TheoryData<string, Action<LifecycleTests>> MadeDuringAFrame => new()
    {
        { "activated by a frame handler", t => t.MakeHook().OnFrame = () => t._world.Scene.Find("New")!.SetActive(true) },
        { "added by a frame handler", t => t.MakeHook().OnFrame = () => t.Make("New") },
        { "component added to a running object", t => t.MakeHook().OnFrame = () => t._world.Scene.Find("Hook")!.AddComponent(new Recorder { Journal = t._journal, Label = "New" }) },
        { "spawned by a frame handler", t => t.MakeHook().OnFrame = () => t._world.Engine.Spawn(t._world.Scene.Find("Template")!, Vector3.Zero, Quaternion.Identity).SetActive(true) },
    };

    [Theory]
    [MemberData(nameof(MadeDuringAFrame))]
    public void Components_made_during_a_frame_are_created_before_the_next_frame_handlers(string why, Action<LifecycleTests> arrange)
    {
        // The text only names the case in the test output.
        _ = why;
        Make("New", active: false).Label = "New";
        var template = new SceneObject("Template", active: false);
        // This recorder has a journal of its own, and so does a copy spawned from it, which is why
        // the lists are merged after the first frame.
        template.AddComponent(new Recorder { Label = "New" });
        _world.Engine.Add(template);
        _journal.Clear();
        Make("Old");
        arrange(this);
        _world.Frames();

        // Spawned copies write into their own journal list (a copy of the template's list): merge it in.
        foreach (var r in _world.Scene.AllObjects().SelectMany(o => o.Components).OfType<Recorder>().Where(r => r.Journal != _journal))
        {
            _journal.AddRange(r.Journal);
        }

        // The creation stage of this frame was already over when Hook acted, so the new component
        // has to wait for the next one.
        Assert.DoesNotContain("New.Created", _journal);
        _journal.Clear();
        // Points the recorders, spawned copies included, at one list, since the order within the
        // second frame can only be read from a single journal.
        foreach (var r in _world.Scene.AllObjects().SelectMany(o => o.Components).OfType<Recorder>())
        {
            r.Journal = _journal;
        }

        _world.Frames();

        Assert.Equal(["New.Created", "New.Enabled"], _journal.Take(2));
        Assert.Contains("New.Frame", _journal);
        // Old was there first, yet the newcomer is created before Old's next frame handler runs.
        Assert.True(_journal.IndexOf("New.Created") < _journal.IndexOf("Old.Frame"));
    }

    private sealed class SpawnsInCreated : Component
    {
        public List<string> Journal = [];

        protected internal override void Created()
        {
            var made = new SceneObject("Made");
            made.AddComponent(new Recorder { Journal = Journal });
            // Added while the creation stage is running. The stage must pick up the newcomer too,
            // so Made gets its first Frame in the same frame as its maker.
            Engine.Add(made);
        }
    }

    [Fact]
    public void Components_made_by_a_creation_handler_join_the_same_creation_pass()
    {
        _world.Add<SpawnsInCreated>("Spawner").Journal = _journal;

        _world.Frames();

        Assert.Equal(["Made.Created", "Made.Enabled", "Made.Frame", "Made.LateFrame"], _journal);
    }

    /// <summary>Toggles: "o" the object's flag, "p" the parent's flag, "c" the component's flag, "f" a frame.</summary>
    [Theory]
    [InlineData("oo")]
    [InlineData("pp")]
    [InlineData("cc")]
    [InlineData("fofofofo")]
    [InlineData("fpoopf")]
    [InlineData("fcpcpf")]
    [InlineData("ofoffocf")]
    public void Enabled_and_disabled_alternate_and_follow_creation(string steps)
    {
        var parent = _world.Add("Parent");
        var a = Make("A", parent: parent);
        // Traced for "fpoopf": the first frame creates and enables A, "p" disables it, "oo"
        // changes nothing as the parent is off, and the second "p" enables it again. That leaves
        // Created, Enabled, Disabled, Enabled.
        foreach (var s in steps)
        {
            switch (s)
            {
                case 'o':
                    a.Object.SetActive(!a.Object.ActiveSelf);
                    break;
                case 'p':
                    parent.SetActive(!parent.ActiveSelf);
                    break;
                case 'c':
                    a.IsEnabled = !a.IsEnabled;
                    break;
                default:
                    _world.Frames();
                    break;
            }
        }

        // Steps such as "oo" contain no frame, so this one makes sure that A has been created
        // before the journal is examined.
        _world.Frames();
        var switches = _journal.Where(j => j is "A.Enabled" or "A.Disabled" or "A.Created").ToList();
        Assert.Equal("A.Created", switches[0]);
        Assert.Single(switches, j => j == "A.Created");
        // After Created at index 0, odd places must be Enabled and even ones Disabled. Two equal
        // entries in a row would mean a switch was reported without a change in the running state.
        for (var i = 1; i < switches.Count; i++)
        {
            Assert.Equal(i % 2 == 1 ? "A.Enabled" : "A.Disabled", switches[i]);
        }

        Assert.Equal(a.IsRunning, switches[^1] == "A.Enabled");
        // Running needs the component's flag, the object's flag and the parent's flag together;
        // ActiveInHierarchy covers the last two.
        Assert.Equal(a.IsEnabled && a.Object.ActiveInHierarchy, a.IsRunning);
    }

    private sealed class HidesItselfWhenEnabled : Recorder
    {
        protected internal override void Enabled()
        {
            base.Enabled();
            // Switches the object off while its Enabled call is still in progress. The entry is
            // written first, so Disabled must come after it in the journal.
            Object.SetActive(false);
        }
    }

    [Fact]
    public void An_enabled_handler_that_hides_its_object_is_followed_by_disabled()
    {
        var o = new SceneObject("A");
        var r = o.AddComponent(new HidesItselfWhenEnabled { Journal = _journal });
        _world.Engine.Add(o);

        _world.Frames(2);

        // Two frames pass without a Frame entry, as the object was hidden before the frame
        // handlers of the first one.
        Assert.Equal(["A.Created", "A.Enabled", "A.Disabled"], _journal);
        Assert.False(((Component)r).IsRunning);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroyed_runs_once_after_disabled(bool hideFirst)
    {
        var parent = _world.Add("Parent");
        var child = Make("Child", parent: parent);
        var sibling = Make("Sibling", parent: parent);
        _world.Frames();
        if (hideFirst)
        {
            parent.SetActive(false);
        }

        // With hideFirst the Disabled entries were written just before this and are dropped here,
        // so a second Disabled during destruction would stand out.
        _journal.Clear();

        _world.Engine.Destroy(parent);
        // Destroy is called twice within one frame and once more after the object is gone; the
        // extra calls must not repeat the handlers.
        _world.Engine.Destroy(parent);
        _world.Frames();
        _world.Engine.Destroy(parent);
        _world.Frames();

        string[] disabled = hideFirst ? [] : ["Child.Disabled", "Sibling.Disabled"];
        // The filter removes both Frame and LateFrame entries, as both end in "Frame". What
        // remains shows that the whole subtree is disabled before its first Destroyed call.
        Assert.Equal([.. disabled, "Child.Destroyed", "Sibling.Destroyed"], _journal.Where(j => !j.EndsWith("Frame", StringComparison.Ordinal)));
        Assert.True(child.IsDestroyed && sibling.IsDestroyed);
        Assert.Null(_world.Scene.Find("Parent"));
    }

    [Fact]
    public void An_object_never_activated_is_destroyed_without_handlers()
    {
        var a = Make("A", active: false);

        _world.Engine.Destroy(a.Object);
        _world.Frames();

        // Created never ran, so Disabled and Destroyed must stay silent too, although the object
        // is still marked as destroyed.
        Assert.Empty(_journal);
        Assert.True(a.Object.IsDestroyed);
    }

    private sealed class AllStages : Component
    {
        public List<string> Journal = [];

        protected internal override void PhysicsStep() => Journal.Add("PhysicsStep");

        protected internal override void Frame()
        {
            Journal.Add("Frame");
            // The count is 0 in the first frame, so this work starts in the second one, after the
            // test has cleared the journal.
            if (Time.FrameCount == 1)
            {
                // With a delay of 0 the call still waits until the frame handlers are done, but
                // runs before LateFrame of the same frame.
                CallLater(nameof(Timed), 0f);
                StartRoutine(Routine());
                Destroy(Engine.Scene!.Find("Doomed")!);
                // Requested in the middle of the frame but carried out as its last step, after
                // Doomed has been destroyed.
                Engine.LoadScene("Next");
            }
        }

        protected internal override void LateFrame() => Journal.Add("LateFrame");

        private void Timed() => Journal.Add("TimedCall");

        private IEnumerator Routine()
        {
            Journal.Add("Routine started");
            yield return Wait.EndOfFrame;
            Journal.Add("Routine end of frame");
        }
    }

    private sealed class Scenes(List<string> journal) : ISceneSource
    {
        public Scene.Scene Build(string name)
        {
            // Records the moment the scene is built, which marks the load in the journal.
            journal.Add("Scene " + name);
            return new Scene.Scene(name);
        }
    }

    [Fact]
    public void One_frame_runs_its_stages_in_order()
    {
        var journal = new List<string>();
        var world = new TestWorld(new Scenes(journal));
        var all = world.Add<AllStages>("All");
        all.Journal = journal;
        var late = new SceneObject("Late", active: false);
        late.AddComponent(new Recorder { Journal = journal });
        world.Engine.Add(late);
        var doomed = new SceneObject("Doomed");
        doomed.AddComponent(new Recorder { Journal = journal, Label = "Doomed" });
        world.Engine.Add(doomed);
        world.Engine.AfterLateFrame += () => journal.Add("AfterLateFrame");
        world.Engine.Render = () => journal.Add("Render");
        // Gets the creation of All and Doomed out of the way, so the measured frame creates only
        // Late.
        world.Frames();
        journal.Clear();

        late.SetActive(true);
        // A frame of 0.02 s is long enough for one physics step, so that stage shows up in the
        // list as well.
        world.Engine.RunFrame(0.02f);

        // Late is activated between frames and so misses the physics step, which comes before
        // creation. The filter leaves out the start of the routine and the teardown of Late, so
        // their places in the order are not tested here.
        Assert.Equal(
            [
                "PhysicsStep",
                "Late.Created", "Late.Enabled",
                "Frame", "Doomed.Frame", "Late.Frame",
                "TimedCall",
                "LateFrame", "Doomed.LateFrame", "Late.LateFrame",
                "AfterLateFrame", "Render",
                "Routine end of frame",
                "Doomed.Disabled", "Doomed.Destroyed",
                "Scene Next",
            ],
            journal.Where(j => j != "Routine started" && !j.StartsWith("Late.Disabled", StringComparison.Ordinal) && !j.StartsWith("Late.Destroyed", StringComparison.Ordinal)));
    }
}
