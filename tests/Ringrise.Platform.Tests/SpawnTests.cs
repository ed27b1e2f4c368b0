/*
 * Checks Engine.Spawn, which copies a template object with its children and components into the
 * scene. The constructor builds one small tree for all tests, and each test fills fields on the
 * template, spawns a copy and compares the two. References to something inside the template must
 * lead to its counterpart in the copy, while references to anything outside stay as they are.
 * Stored data is copied deeply, materials are shared, and unmarked private fields start afresh.
 */
using System.Numerics;
using Ringrise.Platform.Audio;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Tests;

public class SpawnTests
{
    /// <summary>
    /// Plain is the zero value, so a test that expects OutlineAll cannot pass on an enum field that
    /// was not copied.
    /// </summary>
    public enum Mode
    {
        Plain,
        OutlineAll,
    }

    /// <summary>A plain data record stored with a component.</summary>
    public sealed class Tuning
    {
        public float Speed = 1;

        public SceneObject? Target;
    }

    /// <summary>
    /// Carries one field of each kind the copying has to handle: single references, lists and
    /// arrays, a data record, a shared material and plain values.
    /// </summary>
    public sealed class Links : Component
    {
        public SceneObject? Obj;

        public Component? Comp;

        public Transform? Place;

        public List<SceneObject> ObjList = [];

        public SoundSource?[] Sounds = [];

        public List<Links> LinkList = [];

        public Tuning Data = new();

        public Material? Shared;

        public int Count;

        public string Text = "";

        public Vector3 Offset;

        public Color Tint;

        public Mode Mode;

        /// <summary>
        /// The attribute makes this private field part of the stored data, so its value reaches the
        /// copy.
        /// </summary>
        [SceneField]
        private int _stored;

        /// <summary>
        /// Without the attribute a private field is run-time state: the copy gets the initial 7
        /// whatever the template holds.
        /// </summary>
        private int _runtime = 7;

        public int Stored
        {
            get => _stored;
            set => _stored = value;
        }

        public int Runtime
        {
            get => _runtime;
            set => _runtime = value;
        }
    }

    private readonly TestWorld _world = new();
    private readonly SceneObject _outside;
    private readonly SceneObject _levels;
    private readonly SceneObject _template;
    private readonly SceneObject _child;
    private readonly Links _links;

    /// <summary>
    /// Builds Levels &gt; Layout01 &gt; Ring &gt; Hidden, with Camera as a separate root. Layout01
    /// is the template, and it is inactive along with Hidden, so copies start inactive unless a
    /// test activates the template first.
    /// </summary>
    public SpawnTests()
    {
        _outside = _world.Add("Camera");
        _outside.AddComponent<SoundSource>();
        _levels = _world.Add("Levels");
        _template = _levels.AddChild(new SceneObject("Layout01", active: false) { Tag = "Layout" });
        _template.Transform.LocalScale = new Vector3(2, 2, 2);
        _child = _template.AddChild(SceneObject.At("Ring", new Vector3(0, 3, 0)));
        _child.Tag = "Ring";
        _child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        _child.AddComponent<SoundSource>().Clip = "ring";
        _child.AddChild(new SceneObject("Hidden", active: false));
        _links = _template.AddComponent<Links>();
        _world.Frames();
    }

    /// <summary>
    /// The name "template's parent" has no arm of its own and falls through to Levels.
    /// </summary>
    private SceneObject Target(string where) => where switch
    {
        "template" => _template,
        "child" => _child,
        "outside" => _outside,
        _ => _levels,
    };

    private SceneObject Spawn(Vector3 position = default, Quaternion? rotation = null) =>
        _world.Engine.Spawn(_template, position, rotation ?? Quaternion.Identity);

    [Theory]
    [InlineData("template", true)]
    [InlineData("child", true)]
    [InlineData("outside", false)]
    [InlineData("template's parent", false)]
    public void References_inside_the_copy_point_at_the_copies_and_others_stay(string where, bool inside)
    {
        var target = Target(where);
        // Camera and Ring already have a sound source; the template and its parent get one here.
        var sound = target.GetComponent<SoundSource>() ?? target.AddComponent<SoundSource>();
        _links.Obj = target;
        _links.Comp = sound;
        _links.Place = target.Transform;
        // One list mixes a target that may need redirecting with one that never does, so each
        // element has to be judged by itself.
        _links.ObjList = [target, _outside];
        _links.Sounds = [sound, null];
        // The component lists itself, so the copy's list must hold the copied component.
        _links.LinkList = [_links];
        _links.Data = new Tuning { Speed = 3, Target = target };

        var copy = Spawn();
        var links = copy.GetComponent<Links>()!;

        // The copy of the target, found by its path under the copied root.
        var expected = !inside ? target : target == _template ? copy : copy.FindPath(target.Name)!;
        Assert.Same(expected, links.Obj);
        Assert.Same(expected.GetComponent<SoundSource>(), links.Comp);
        Assert.Same(expected.Transform, links.Place);
        Assert.Equal([expected, _outside], links.ObjList);
        Assert.Equal([expected.GetComponent<SoundSource>(), null], links.Sounds);
        Assert.Same(links, Assert.Single(links.LinkList));
        Assert.Same(expected, links.Data.Target);
        Assert.Equal(3, links.Data.Speed);

        // The template keeps its own lists and record.
        Assert.NotSame(_links.ObjList, links.ObjList);
        Assert.NotSame(_links.Sounds, links.Sounds);
        Assert.NotSame(_links.Data, links.Data);
        // Redirecting must happen in the copy only; the template's own reference is left as it
        // was.
        Assert.Same(target, _links.Obj);
    }

    [Fact]
    public void The_copy_is_deep_values_are_kept_and_run_time_state_starts_fresh()
    {
        var material = new Material("Ball");
        _links.Shared = material;
        _links.Count = 5;
        _links.Text = "x5";
        _links.Offset = new Vector3(1, 2, 3);
        _links.Tint = Color.FromHex("#2F80ED");
        _links.Mode = Mode.OutlineAll;
        _links.Stored = 11;
        // This differs from the initial 7, so the check below can tell a fresh field from a copied
        // one.
        _links.Runtime = 99;
        _links.IsEnabled = false;

        var copy = Spawn();
        var links = copy.GetComponent<Links>()!;

        Assert.NotSame(_links, links);
        // Materials are assets and not part of the tree, so the copy refers to the same instance.
        Assert.Same(material, links.Shared);
        Assert.Equal((5, "x5", new Vector3(1, 2, 3), _links.Tint, Mode.OutlineAll, 11), (links.Count, links.Text, links.Offset, links.Tint, links.Mode, links.Stored));
        Assert.Equal(7, links.Runtime);
        Assert.False(links.IsEnabled);
        Assert.Equal(["Layout01", "Ring", "Hidden"], Names(copy));
        Assert.Equal(["Layout", "Ring", ""], Tags(copy));
        Assert.Equal("ring", copy.FindChild("Ring")!.GetComponent<SoundSource>()!.Clip);
        Assert.NotSame(_child, copy.FindChild("Ring"));
        Assert.False(copy.FindPath("Ring/Hidden")!.ActiveSelf);

        // Lists each parent before its children, so the comparison covers the shape and order of
        // the tree as well as the names.
        static IEnumerable<string> Names(SceneObject root) => [root.Name, .. root.Transform.Children.SelectMany(c => Names(c.Object))];
        static IEnumerable<string> Tags(SceneObject root) => [root.Tag, .. root.Transform.Children.SelectMany(c => Tags(c.Object))];
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_copy_is_active_exactly_when_its_template_is(bool active)
    {
        _template.SetActive(active);

        var copy = Spawn();

        Assert.Equal(active, copy.ActiveSelf);
        Assert.Equal(active, copy.ActiveInHierarchy);
        Assert.Equal(active, _template.ActiveSelf);
        // The template sits under Levels, but its copy becomes a root of the scene and does not
        // join the template's parent.
        Assert.Null(copy.Parent);
        Assert.Contains(copy, _world.Scene.Roots);
    }

    [Fact]
    public void The_copy_stands_at_the_given_place_with_the_templates_scale()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

        var copy = Spawn(new Vector3(0, 10, 0), turn);

        Assert.Equal(new Vector3(0, 10, 0), copy.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);

        // The ring 3 units up, doubled by the scale and turned a quarter about z, lands 6 units to the left.
        var ring = copy.FindChild("Ring")!.Transform.Position;
        // A tolerance is needed because the quarter turn is built from a rounded float value of
        // pi.
        Assert.True(Vector3.Distance(new Vector3(-6, 10, 0), ring) < 1e-4f, ring.ToString());
    }

    [Fact]
    public void A_copy_of_an_inactive_template_is_created_when_activated()
    {
        var journal = new List<string>();
        _child.AddComponent(new Recorder { Journal = journal });

        var copy = Spawn();

        // The journal list is stored data, so the copy got its own: listen to the copy's.
        journal = copy.FindChild("Ring")!.GetComponent<Recorder>()!.Journal;
        _world.Frames();
        // A frame passes with the copy inactive, and not even the Created callback may run.
        Assert.Empty(journal);

        copy.SetActive(true);
        _world.Frames();

        // Activation makes up for the delayed creation, and then one frame runs in the usual
        // order.
        Assert.Equal(["Ring.Created", "Ring.Enabled", "Ring.Frame", "Ring.LateFrame"], journal);
    }

    /// <summary>
    /// Holds a reference to itself and a list that can name one record twice, the two shapes that
    /// go wrong if copying does not remember what it has already copied.
    /// </summary>
    public sealed class Loop : Component
    {
        public Loop? Self;

        public List<Tuning> Records = [];
    }

    [Fact]
    public void A_record_listed_twice_is_copied_once()
    {
        var loop = _child.AddComponent<Loop>();
        loop.Self = loop;
        var shared = new Tuning { Target = _child };
        loop.Records = [shared, shared];

        var copy = Spawn().FindChild("Ring")!.GetComponent<Loop>()!;

        Assert.Same(copy, copy.Self);
        // Both entries lead to one new record, so a change made through one is still seen through
        // the other, as in the template.
        Assert.Same(copy.Records[0], copy.Records[1]);
        Assert.NotSame(shared, copy.Records[0]);
    }
}
