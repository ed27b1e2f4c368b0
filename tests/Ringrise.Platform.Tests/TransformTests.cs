/*
 * Checks how scene objects carry position, rotation, scale and the active flag down a parent
 * chain, and how they are found and destroyed through a scene. Most transform tests build bare
 * objects without an engine, set local values and compare the world values read back. The cached
 * world values are a running concern, so several tests read them first, change something higher up
 * and read again. Tests about scene roots, path lookup, handlers and destruction use a TestWorld,
 * because those results depend on a running scene.
 */
using System.Numerics;
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Tests;

public class TransformTests
{
    /// <summary>
    /// The yaw takes +x to -z and the roll below takes +x to +y. Many expected values in the tables
    /// rest on these two directions.
    /// </summary>
    private static readonly Quaternion Yaw90 = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI / 2);
    private static readonly Quaternion Roll90 = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

    /// <summary>
    /// A NaN position fails too, since a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, so the sign of the dot product is
    /// dropped. A limit of 0.9999 lets through a difference of about 1.6 degrees.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");

    /// <summary>
    /// AddChild returns the child it was given, which lets the chain be built from the top down.
    /// </summary>
    private static (SceneObject Grand, SceneObject Parent, SceneObject Child) Chain()
    {
        var grand = new SceneObject("Grand");
        var parent = grand.AddChild(new SceneObject("Parent"));
        var child = parent.AddChild(new SceneObject("Child"));
        return (grand, parent, child);
    }

    /// <summary>
    /// Parent position, rotation and scale, then the child's local position and the expected world
    /// position. In the last row (1, 0, 0) is scaled to (2, 0, 0), turned to (0, 0, -2) and moved
    /// to (10, 0, -2). Another order of the three would end elsewhere.
    /// </summary>
    public static TheoryData<string, Vector3, Quaternion, Vector3, Vector3, Vector3> WorldPositions => new()
    {
        { "moved parent", new(1, 2, 3), Quaternion.Identity, Vector3.One, new(1, 0, 0), new(2, 2, 3) },
        { "scaled parent", Vector3.Zero, Quaternion.Identity, new(2, 3, 4), new(1, 1, 1), new(2, 3, 4) },
        { "turned parent: +x goes to -z", Vector3.Zero, Yaw90, Vector3.One, new(1, 0, 0), new(0, 0, -1) },
        { "rolled parent: +x goes to +y", Vector3.Zero, Roll90, Vector3.One, new(1, 0, 0), new(0, 1, 0) },
        { "scale before turn before move", new(10, 0, 0), Yaw90, new(2, 1, 1), new(1, 0, 0), new(10, 0, -2) },
    };

    [Theory]
    [MemberData(nameof(WorldPositions))]
    public void World_position_follows_the_parent(string why, Vector3 parentPos, Quaternion parentRot, Vector3 parentScale, Vector3 local, Vector3 expected)
    {
        _ = why;
        var parent = new SceneObject("P");
        parent.Transform.LocalPosition = parentPos;
        parent.Transform.LocalRotation = parentRot;
        parent.Transform.LocalScale = parentScale;
        var child = parent.AddChild(new SceneObject("C"));
        child.Transform.LocalPosition = local;

        Near(expected, child.Transform.Position);
    }

    [Fact]
    public void World_rotation_applies_the_local_turn_first_then_the_parent()
    {
        var (grand, parent, child) = Chain();
        grand.Transform.LocalRotation = Yaw90;
        parent.Transform.LocalRotation = Roll90;
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);

        // In System.Numerics the right-hand factor of a quaternion product turns first, so this
        // reads as local turn, then parent, then grandparent.
        var expected = Yaw90 * Roll90 * child.Transform.LocalRotation;
        SameRotation(expected, child.Transform.Rotation);

        // The cached rotation and the cached matrix must agree about where an axis ends up.
        var byMatrix = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, child.Transform.LocalToWorld));
        Near(Vector3.Transform(Vector3.UnitZ, child.Transform.Rotation), byMatrix);
    }

    /// <summary>Each change happens after the child's world values were read (and cached).</summary>
    public static TheoryData<string, Action<SceneObject, SceneObject, SceneObject, SceneObject>, Vector3> Changes => new()
    {
        { "parent moves", (g, p, c, o) => p.Transform.LocalPosition += new Vector3(0, 5, 0), new(1, 6, 0) },
        { "grandparent moves", (g, p, c, o) => g.Transform.Position = new Vector3(-3, 0, 0), new(-2, 1, 0) },
        { "grandparent turns", (g, p, c, o) => g.Transform.LocalRotation = Roll90, new(-1, 1, 0) },
        { "parent grows", (g, p, c, o) => p.Transform.LocalScale = new Vector3(2, 2, 2), new(2, 1, 0) },
        { "re-parented keeping local values", (g, p, c, o) => c.Transform.SetParent(o.Transform), new(101, 0, 0) },
        { "re-parented keeping world pose", (g, p, c, o) => c.Transform.SetParent(o.Transform, keepWorldPose: true), new(1, 1, 0) },
        { "made a root keeping local values", (g, p, c, o) => c.Transform.SetParent(null), new(1, 0, 0) },
        { "grandparent read, then parent moves", (g, p, c, o) => { _ = g.Transform.Position; p.Transform.Translate(Vector3.UnitZ, Space.World); }, new(1, 1, 1) },
        { "parent read, then grandparent moves", (g, p, c, o) => { _ = p.Transform.Position; g.Transform.Translate(Vector3.UnitZ); }, new(1, 1, 1) },
    };

    /// <summary>
    /// The child starts at world (1, 1, 0). Rolling the grandparent takes x to y and y to -x,
    /// giving (-1, 1, 0). Doubling the parent's scale stretches the child's offset but not the
    /// parent's own position, giving (2, 1, 0).
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Cached_world_values_follow_changes_up_the_hierarchy(string why, Action<SceneObject, SceneObject, SceneObject, SceneObject> change, Vector3 expected)
    {
        _ = why;
        var (grand, parent, child) = Chain();
        var other = SceneObject.At("Other", new Vector3(100, 0, 0));
        parent.Transform.LocalPosition = new Vector3(0, 1, 0);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Besides checking the start, this read and the rotation read below fill the caches.
        // Without them the change would meet nothing stale and the test would prove little.
        Near(new Vector3(1, 1, 0), child.Transform.Position);
        _ = child.Transform.Rotation;
        // Taken after the reads, so a later difference comes from the change itself. The version
        // must move even when re-parenting keeps the world pose and the position reads the same.
        var version = child.Transform.Version;

        change(grand, parent, child, other);

        // Drawing keeps what it derived from the matrix until the version moves.
        Assert.NotEqual(version, child.Transform.Version);
        Near(expected, child.Transform.Position);
    }

    /// <summary>
    /// The scales are uniform on purpose: a turned child under a stretched parent can be sheared,
    /// and no local position, rotation and scale would then give the same pose under the other
    /// parent. Going from a parent scaled by 2 to one scaled by 0.5, the child needs a local scale
    /// four times as large.
    /// </summary>
    [Fact]
    public void Re_parenting_keeping_world_pose_keeps_position_rotation_and_scale()
    {
        var from = SceneObject.At("From", new Vector3(1, 2, 3));
        from.Transform.LocalRotation = Roll90;
        from.Transform.LocalScale = new Vector3(2, 2, 2);
        var to = SceneObject.At("To", new Vector3(-4, 0, 7));
        to.Transform.LocalRotation = Yaw90;
        to.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var child = from.AddChild(SceneObject.At("Child", new Vector3(1, 1, 0)));
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
        // World values must be read before the move, as they are what the move has to keep.
        var (pos, rot, scale) = (child.Transform.Position, child.Transform.Rotation, child.Transform.LossyScale);

        child.Transform.SetParent(to.Transform, keepWorldPose: true);

        Assert.Same(to.Transform, child.Transform.Parent);
        Near(pos, child.Transform.Position);
        SameRotation(rot, child.Transform.Rotation);
        Near(scale, child.Transform.LossyScale);
    }

    /// <summary>
    /// The second parent has a different scale on each axis, so a setter that undid the scale
    /// before the turn would miss the target.
    /// </summary>
    public static TheoryData<string, Vector3, Quaternion, Vector3> Parents => new()
    {
        { "plain", new(1, 2, 3), Quaternion.Identity, Vector3.One },
        { "turned and scaled", new(-2, 0, 5), Yaw90 * Roll90, new(2, 0.5f, 3) },
    };

    [Theory]
    [MemberData(nameof(Parents))]
    public void Setting_world_position_and_rotation_under_a_parent_reads_back(string why, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        _ = why;
        var parent = SceneObject.At("P", pos);
        parent.Transform.LocalRotation = rot;
        parent.Transform.LocalScale = scale;
        var child = parent.AddChild(new SceneObject("C"));
        var targetRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), 1.1f);

        // Position is set first and rotation second, then both are read, so setting the rotation
        // must leave the position where it was.
        child.Transform.Position = new Vector3(7, -8, 9);
        child.Transform.Rotation = targetRotation;

        Near(new Vector3(7, -8, 9), child.Transform.Position, 1e-3f);
        SameRotation(targetRotation, child.Transform.Rotation);
    }

    [Fact]
    public void Setting_world_position_under_a_parent_sheared_by_a_stretched_grandparent_reads_back()
    {
        // A turned parent under a non-uniformly scaled grandparent is sheared: undoing move, turn and scale is not enough.
        var grandparent = SceneObject.At("G", new Vector3(1, 0, 0));
        grandparent.Transform.LocalScale = new Vector3(2, 1, 1);
        var parent = grandparent.AddChild(SceneObject.At("P", new Vector3(0, 1, 0)));
        // The 45 degree turn is what makes the shear. The parent's x and y axes become about
        // (1.41, 0.71) and (-1.41, 0.71) once the grandparent doubles x. Their dot product is
        // -1.5, so they no longer stand at a right angle.
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        var child = parent.AddChild(new SceneObject("C"));

        child.Transform.Position = new Vector3(3, -2, 4);

        Near(new Vector3(3, -2, 4), child.Transform.Position, 1e-4f);
    }

    [Fact]
    public void Setting_world_position_under_a_flattened_parent_stays_finite()
    {
        // A parent shrunk to nothing (a hidden ball) has no inverse; its children must not turn into NaN.
        var parent = SceneObject.At("P", new Vector3(1, 2, 3));
        parent.Transform.LocalScale = Vector3.Zero;
        var child = parent.AddChild(new SceneObject("C"));

        child.Transform.Position = new Vector3(5, 5, 5);

        // A NaN or an infinity in one component carries into the sum, so one check covers the
        // three.
        Assert.True(float.IsFinite(child.Transform.LocalPosition.X + child.Transform.LocalPosition.Y + child.Transform.LocalPosition.Z));
        // With a scale of zero any finite local position lands on the parent's own, so the child
        // reads (1, 2, 3) and not the (5, 5, 5) it was given.
        Near(new Vector3(1, 2, 3), child.Transform.Position);
    }

    /// <summary>
    /// The object is yawed by 90 degrees, so its own +x points to world -z.
    /// </summary>
    public static TheoryData<Space, Vector3> Moves => new()
    {
        { Space.World, new(1, 0, 0) },
        { Space.Self, new(0, 0, -1) },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Translate_moves_in_world_axes_or_in_the_objects_own_turned_axes(Space space, Vector3 expected)
    {
        var parent = new SceneObject("P");
        // The parent's scale of 3 would turn a step of 1 into 3 if Translate simply added it to
        // the local position.
        parent.Transform.LocalScale = new Vector3(3, 3, 3);
        var o = parent.AddChild(new SceneObject("O"));
        o.Transform.LocalRotation = Yaw90;

        o.Transform.Translate(Vector3.UnitX, space);

        // Own axes turn with the object but are not stretched by the parent's scale.
        Near(expected, o.Transform.Position);
    }

    public static TheoryData<string, Vector3, Vector3, Space> TranslateParents => new()
    {
        // name, grandparent scale, parent scale, space
        { "turned, uniform", Vector3.One, new(2, 2, 2), Space.World },
        { "turned, uniform", Vector3.One, new(2, 2, 2), Space.Self },
        { "turned, stretched", Vector3.One, new(2, 0.5f, 3), Space.World },
        { "turned, stretched", Vector3.One, new(2, 0.5f, 3), Space.Self },
        { "sheared by a stretched grandparent", new(2, 1, 1), Vector3.One, Space.World },
        { "sheared by a stretched grandparent", new(2, 1, 1), Vector3.One, Space.Self },
    };

    /// <summary>
    /// The parents are moved, turned and scaled together so that no part of the conversion to local
    /// space cancels out. The stretched and sheared rows fail if a step is undone by rotation and
    /// scale alone in the wrong order.
    /// </summary>
    [Theory]
    [MemberData(nameof(TranslateParents))]
    public void Translate_under_a_turned_scaled_parent_moves_the_world_position_by_the_step(string name, Vector3 grandScale, Vector3 parentScale, Space space)
    {
        var grandparent = SceneObject.At("G", new Vector3(1, -2, 0.5f));
        grandparent.Transform.LocalScale = grandScale;
        grandparent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        var parent = grandparent.AddChild(SceneObject.At("P", new Vector3(0, 1, 2)));
        parent.Transform.LocalScale = parentScale;
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        var child = parent.AddChild(SceneObject.At("C", new Vector3(0.5f, 0, -1)));
        child.Transform.LocalRotation = Yaw90;
        var step = new Vector3(0.7f, -1.2f, 0.4f);
        var before = child.Transform.Position;
        // A step in own axes is turned by the world rotation and not scaled, so its length stays
        // the same in both spaces. It is worked out before the move, from the same rotation that
        // Translate meets.
        var worldStep = space == Space.World ? step : Vector3.Transform(step, child.Transform.Rotation);

        child.Transform.Translate(step, space);

        Assert.True(Vector3.Distance(before + worldStep, child.Transform.Position) < 1e-4f, $"{name}: {child.Transform.Position} != {before + worldStep}");
    }

    [Fact]
    public void World_rotation_read_between_turns_follows_every_turn_without_a_matrix_read()
    {
        // The rotation is worked out apart from the matrix: reading it alone must not hide later turns.
        var parent = new SceneObject("P");
        var child = parent.AddChild(new SceneObject("C"));
        var step = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 0.1f);
        for (var i = 1; i <= 3; i++)
        {
            // The loop reads rotations and no position or matrix, so nothing else can refresh a
            // stale value. A single missed turn of 0.1 rad would bring the dot product down to
            // about 0.9988, below the limit.
            parent.Transform.RotateWorld(step);
            var expected = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 0.1f * i);
            Assert.True(MathF.Abs(Quaternion.Dot(expected, parent.Transform.Rotation)) > 0.99999f, $"parent after {i} turns");
            Assert.True(MathF.Abs(Quaternion.Dot(expected, child.Transform.Rotation)) > 0.99999f, $"child after {i} turns");
        }
    }

    [Fact]
    public void Lossy_scale_multiplies_down_the_chain()
    {
        var (grand, parent, child) = Chain();
        grand.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.LocalScale = new Vector3(1, 3, 1);
        child.Transform.LocalScale = new Vector3(0.5f, 1, 4);

        // Each axis multiplies on its own: 2 * 1 * 0.5 = 1, 2 * 3 * 1 = 6 and 2 * 1 * 4 = 8.
        Near(new Vector3(1, 6, 8), child.Transform.LossyScale);
    }

    /// <summary>
    /// Either link would close a loop, and a walk up the parents would then never reach a root.
    /// </summary>
    [Fact]
    public void An_object_cannot_be_parented_under_itself_or_its_descendant()
    {
        var (grand, _, child) = Chain();

        Assert.Throws<ArgumentException>(() => grand.Transform.SetParent(child.Transform));
        Assert.Throws<ArgumentException>(() => grand.Transform.SetParent(grand.Transform));
        // The refused calls must leave the object a root as it was.
        Assert.Null(grand.Parent);
    }

    [Fact]
    public void Roots_of_a_scene_follow_re_parenting()
    {
        var world = new TestWorld();
        var a = world.Add("A");
        var b = world.Add("B");

        // Parenting through the transform must also take B off the scene's list of roots, or B
        // would be listed both as a root and as a child of A.
        b.Transform.SetParent(a.Transform);
        Assert.Equal(["A"], world.Scene.Roots.Select(r => r.Name));
        // Parents come before their children.
        Assert.Equal(["A", "B"], world.Scene.AllObjects().Select(o => o.Name));
        Assert.Same(b, world.Scene.Find("A/B"));

        // Removing the parent keeps B in the scene: it returns to the roots after A, and its path
        // is now just its name.
        b.Transform.SetParent(null);
        Assert.Equal(["A", "B"], world.Scene.Roots.Select(r => r.Name));
        Assert.Same(b, world.Scene.Find("B"));
        Assert.True(b.ActiveInHierarchy);
    }

    [Fact]
    public void An_object_made_a_root_is_destroyed_with_its_scene()
    {
        var world = new TestWorld();
        var parent = world.Add("Parent");
        var loose = parent.AddChild(new SceneObject("Loose"));
        var recorder = loose.AddComponent<Recorder>();
        world.Frames();

        // The object joined the scene only as a child, so once loose it has to be held by the
        // scene itself or the scene change would miss it.
        loose.Transform.SetParent(null);
        world.Engine.SetScene(new Scene.Scene("Next"));

        Assert.True(loose.IsDestroyed);
        // No frame runs after SetScene, so the old scene's objects are destroyed, and their
        // handlers heard, within that call.
        Assert.Equal("Loose.Destroyed", recorder.Journal[^1]);
    }
}

public class HierarchyTests
{
    /// <summary>Steps: "P" or "C" toggles the parent's or the child's own flag, "R" re-parents the child under an inactive stranger and back.</summary>
    [Theory]
    [InlineData("", true, true)]
    [InlineData("P", false, false)]
    [InlineData("C", true, false)]
    [InlineData("PC", false, false)]
    [InlineData("PCP", true, false)]
    [InlineData("CPC", false, false)]
    [InlineData("PP", true, true)]
    [InlineData("R", true, true)]
    public void Active_in_hierarchy_needs_the_object_and_every_parent_active(string steps, bool parentActive, bool childActive)
    {
        // Example "CPC": the child goes off, the parent goes off, then the child's own flag comes
        // back on, yet the child stays inactive because the parent is still off. With "PCP" the
        // parent is on again at the end and the child's own flag keeps it off.
        var world = new TestWorld();
        var parent = world.Add("Parent");
        var child = parent.AddChild(new SceneObject("Child"));
        var grandchild = child.AddChild(new SceneObject("Grandchild"));
        var stranger = world.Add("Stranger", active: false);
        foreach (var step in steps)
        {
            switch (step)
            {
                case 'P':
                    parent.SetActive(!parent.ActiveSelf);
                    break;
                case 'C':
                    child.SetActive(!child.ActiveSelf);
                    break;
                // The stranger is inactive, so the child is inactive while it is there, although
                // its own flag is untouched. Moving it back must work out the state afresh from
                // the old parent.
                default:
                    child.Transform.SetParent(stranger.Transform);
                    Assert.False(child.ActiveInHierarchy);
                    child.Transform.SetParent(parent.Transform);
                    break;
            }
        }

        Assert.Equal(parentActive, parent.ActiveInHierarchy);
        Assert.Equal(childActive, child.ActiveInHierarchy);
        Assert.Equal(childActive, grandchild.ActiveInHierarchy);
        // Switching off a parent must not write to the flags below it, or a grandchild could not
        // come back by itself.
        Assert.True(grandchild.ActiveSelf);
    }

    [Fact]
    public void Components_hear_the_hierarchy_switch_them_off_and_on()
    {
        var world = new TestWorld();
        var parent = world.Add("Parent");
        var child = parent.AddChild(new SceneObject("Child"));
        var recorder = child.AddComponent<Recorder>();
        world.Frames();
        // Drops the entries from creation and the first frame, so the journal holds just what the
        // four switches cause.
        recorder.Journal.Clear();

        parent.SetActive(false);
        child.SetActive(false);
        parent.SetActive(true);
        child.SetActive(true);

        // Handlers are heard when the effective state changes, not for each call. The first switch
        // turns the child off. The second finds it already off, the third leaves it off through
        // its own flag, and the fourth turns it on.
        Assert.Equal(["Child.Disabled", "Child.Enabled"], recorder.Journal);
    }

    /// <summary>
    /// A path starts at a root and names each level in turn. That is why "Panel" and
    /// "Canvas/Panel/Text" find nothing though objects of those names exist deeper down. The panel
    /// under Other is inactive and is found all the same.
    /// </summary>
    public static TheoryData<string, string?> Paths => new()
    {
        { "Canvas", "Canvas" },
        { "Canvas/Panel/Continue", "Canvas/Panel/Continue" },
        { "Canvas/Panel/Continue/Text", "Canvas/Panel/Continue/Text" },
        { "Canvas/Missing", null },
        { "Canvas/Panel/Text", null },
        { "Panel", null },
        { "Other/Panel", "Other/Panel" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Objects_are_found_by_path_from_the_roots(string path, string? expected)
    {
        var world = new TestWorld();
        var canvas = world.Add("Canvas");
        canvas.AddChild(new SceneObject("Panel")).AddChild(new SceneObject("Continue")).AddChild(new SceneObject("Text"));
        world.Add("Other").AddChild(new SceneObject("Panel", active: false));

        var found = world.Scene.Find(path);

        // Comparing the path of the found object tells the two panels apart, and a null result
        // gives null.
        Assert.Equal(expected, found?.Path);
    }

    [Fact]
    public void Named_children_and_tags()
    {
        var root = new SceneObject("Player") { Tag = "Player" };
        var anchor = root.AddChild(new SceneObject("Anchor"));
        anchor.AddChild(new SceneObject("Tip"));

        // FindChild looks at direct children, so Tip, one level further down, is not found by it.
        // FindPath goes deeper and starts below the object it is called on, so its argument leaves
        // out "Player".
        Assert.Same(anchor, root.FindChild("Anchor"));
        Assert.Null(root.FindChild("Tip"));
        Assert.Equal("Player/Anchor/Tip", root.FindPath("Anchor/Tip")!.Path);
        Assert.Equal("Player", root.Tag);
        Assert.Equal("", anchor.Tag);
    }

    private sealed class Marker : Component;

    [Fact]
    public void Components_in_children_skip_inactive_branches_unless_asked()
    {
        var root = new SceneObject("Root");
        root.AddComponent<Marker>();
        root.AddChild(new SceneObject("On")).AddComponent<Marker>();
        var off = root.AddChild(new SceneObject("Off", active: false));
        off.AddComponent<Marker>();
        // UnderOff is active by its own flag but sits under an inactive object, so the default
        // search must skip the whole branch and not just the object that is off.
        off.AddChild(new SceneObject("UnderOff")).AddComponent<Marker>();

        // The object's own component is part of the result and comes first, followed by those of
        // its children from the top down.
        Assert.Equal(["Root", "On"], root.GetComponentsInChildren<Marker>().Select(m => m.Object.Name));
        Assert.Equal(["Root", "On", "Off", "UnderOff"], root.GetComponentsInChildren<Marker>(includeInactive: true).Select(m => m.Object.Name));
    }
}
