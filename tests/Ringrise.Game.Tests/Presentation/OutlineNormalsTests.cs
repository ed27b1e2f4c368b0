/*
 * Checks which normals an outline puts into mesh channel 3 and which lists it stores when baking.
 * At creation a mesh gets a fitting stored list, freshly smoothed normals, or zero pairs if only
 * skinned renderers use it, and it is then registered so that later outlines leave it alone. Bake
 * and the editor step fill only the stored lists. The registered set is shared by the whole
 * process, so the tests rely on the base class to empty it around each one.
 */
using System.Numerics;
using Ringrise.Game.Presentation;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;
using static Ringrise.Game.Presentation.Outlinee;

namespace Ringrise.Game.Tests.Presentation;

public class OutlineNormalsTests : OutlineWorld
{
    /// <summary>
    /// Its length is far from 1, while smoothing a cube gives unit vectors, so finding it in a
    /// result proves that a stored list was used.
    /// </summary>
    private static readonly Vector3 Marker = new(9, 9, 9);

    private static Vector3[] Channel3(Mesh m) => m.ChannelAsVectors(3);

    /// <summary>
    /// Expected values come from the same routine the outline uses, so comparing with them shows
    /// which list was written, not that the smoothing is right. The first test checks that
    /// separately against the corner diagonals.
    /// </summary>
    private static Vector3[] Smoothed(Mesh m) => [.. Outlinee.SmoothNormals(m)];

    [Fact]
    public void Creation_writes_smoothed_normals_into_channel_3_once_per_mesh()
    {
        var mesh = Cube();
        var o = Model("Box", mesh);
        Outline(o);
        AddRoot(o);

        RunFrame();

        // The dimension counts floats per vertex: 3 for normals, 2 for the zero pairs of skinned
        // meshes and 0 while the channel has not been written.
        Assert.Equal(3, mesh.ChannelDimension(3));
        Assert.Equal(Smoothed(mesh), Channel3(mesh));
        // A hard-edged cube: each corner's three face normals become the corner's diagonal.
        Assert.Equal(mesh.Positions.Select(Vector3.Normalize), Channel3(mesh), new Vector3Tolerance(1e-6f));
        Assert.True(Outlinee.IsRegistered(mesh));
    }

    [Fact]
    public void A_second_outline_on_the_same_mesh_leaves_it_alone_even_with_stored_lists()
    {
        var mesh = Cube();
        var first = Model("First", mesh);
        Outline(first);
        AddRoot(first);
        RunFrame();
        // A channel write raises the version, so an equal number later means that the mesh was not
        // written again, not even with the same values.
        var version = mesh.Version;

        var second = Model("Second", mesh);
        // The list has 24 entries and would fit the cube, so only the earlier registration keeps
        // it out.
        Outline(second, ("bakeKeys", new List<Mesh> { mesh }), ("bakeValues", new List<ListVector3> { Stored(Enumerable.Repeat(Marker, 24).ToArray()) }));
        AddRoot(second);
        RunFrame();

        Assert.Equal(version, mesh.Version);
        Assert.Equal(Smoothed(mesh), Channel3(mesh));
    }

    [Fact]
    public void The_mesh_set_lives_across_scene_loads()
    {
        var mesh = Cube();
        var o = Model("Box", mesh);
        Outline(o);
        AddRoot(o);
        RunFrame();
        var version = mesh.Version;

        // The set of registered meshes does not belong to a scene, so replacing the scene must not
        // cause a second write.
        Engine.SetScene(new Scene("Next"));
        var again = Model("Box", mesh);
        Outline(again);
        AddRoot(again);
        RunFrame();

        Assert.Equal(version, mesh.Version);
    }

    [Fact]
    public void Two_static_meshes_under_one_object_sharing_a_mesh_are_handled_once()
    {
        var mesh = Cube();
        var root = Model("Root", mesh);
        root.AddChild(Model("Twin", mesh));
        var outline = Outline(root);
        var before = mesh.Version;
        AddRoot(root);

        RunFrame();
        outline.Bake();

        // Handling the mesh once per object would raise the version by 2.
        Assert.Equal(before + 1, mesh.Version);
        Assert.Same(mesh, Assert.Single(outline.BakeKeys));
        Assert.Single(outline.BakeValues);
    }

    [Fact]
    public void A_stored_list_that_fits_is_written_exactly_and_nothing_is_smoothed()
    {
        var mesh = Cube();
        // Each vertex gets its own value, such as (5, -5, 0.5) for vertex 5, so a shifted or
        // smoothed list could not pass.
        var stored = Enumerable.Range(0, 24).Select(i => new Vector3(i, -i, 0.5f)).ToArray();
        var o = Model("Box", mesh);
        Outline(o, ("precomputeOutline", true), ("bakeKeys", new List<Mesh> { mesh }), ("bakeValues", new List<ListVector3> { Stored(stored) }));
        AddRoot(o);

        RunFrame();

        Assert.Equal(stored, Channel3(mesh));
        Assert.Empty(Log.Warnings);
    }

    // Stored lists that do not fit the mesh they are filed under (a 24-vertex cube).
    public static TheoryData<string, int, int> UnfitLists => new()
    {
        { "too short (baked before the mesh grew)", 1, 23 },
        { "too long", 1, 25 },
        { "empty", 1, 0 },
        { "a key without a value (lists out of step)", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(UnfitLists))]
    public void A_stored_list_that_does_not_fit_is_replaced_by_smoothing_with_one_warning(string why, int values, int length)
    {
        var mesh = Cube();
        var list = new List<ListVector3>();
        // With no values the loop does nothing and the key stands alone, which must lead to
        // smoothing and not to an index error.
        for (var i = 0; i < values; i++)
        {
            list.Add(Stored(Enumerable.Repeat(Marker, length).ToArray()));
        }

        var o = Model("Box", mesh);
        Outline(o, ("precomputeOutline", true), ("bakeKeys", new List<Mesh> { mesh }), ("bakeValues", list));
        AddRoot(o);

        RunFrame();

        // The comparison is reduced to a bool so that a failure shows the reason given in the row.
        Assert.True(Smoothed(mesh).SequenceEqual(Channel3(mesh)), why);
        var warning = Assert.Single(Log.Warnings);
        Assert.Contains("'Cube'", warning, StringComparison.Ordinal);
        Assert.Equal(0, Engine.ErrorCount);
    }

    [Fact]
    public void A_skinned_mesh_gets_zero_pairs_unless_a_static_mesh_under_the_object_uses_it_too()
    {
        var skinnedOnly = Cube();
        var both = Cube();
        var root = Skinned("Body", skinnedOnly);
        // The skinned user of the shared mesh comes before the static one, so zero pairs must not
        // be settled on at the first renderer found.
        root.AddChild(Skinned("Cape", both));
        root.AddChild(Model("Buckle", both));
        var outline = Outline(root);
        AddRoot(root);

        RunFrame();

        Assert.Equal(2, skinnedOnly.ChannelDimension(3));
        // 24 vertices with two floats each make 48.
        Assert.Equal(new float[48], skinnedOnly.Channel(3).ToArray());
        Assert.Equal(3, both.ChannelDimension(3));
        Assert.Equal(Smoothed(both), Channel3(both));

        // Skinned meshes are never baked.
        outline.Bake();
        Assert.Same(both, Assert.Single(outline.BakeKeys));
    }

    [Fact]
    public void Meshes_on_inactive_descendants_are_neither_smoothed_nor_baked()
    {
        var visible = Cube();
        var hidden = Cube();
        var root = Model("Root", visible);
        var child = Model("Hidden", hidden);
        child.SetActive(false);
        root.AddChild(child);
        var outline = Outline(root);
        AddRoot(root);

        RunFrame();
        outline.Bake();

        // A dimension of 0 shows that the hidden mesh got neither normals nor zero pairs.
        Assert.Equal(0, hidden.ChannelDimension(3));
        Assert.False(Outlinee.IsRegistered(hidden));
        Assert.Same(visible, Assert.Single(outline.BakeKeys));
    }

    [Fact]
    public void A_mesh_without_one_normal_per_vertex_is_skipped_with_a_warning_and_stays_unregistered()
    {
        var broken = new Mesh("Broken") { Positions = [Vector3.Zero, Vector3.One], Normals = [new Vector3(0, 1, 0)] };
        var o = Model("Box", broken);
        var outline = Outline(o);
        // A second mesh component with no mesh at all must be passed over without a warning of its
        // own, as the single warning below shows.
        o.AddComponent<StaticMesh>().Mesh = null;
        AddRoot(o);

        RunFrame();

        Assert.Equal(0, broken.ChannelDimension(3));
        Assert.Contains("'Broken'", Assert.Single(Log.Warnings), StringComparison.Ordinal);
        Assert.Equal(0, Engine.ErrorCount);

        // Channel 3 was never written, so once the mesh is mended the next outline gives it normals.
        Assert.False(Outlinee.IsRegistered(broken));
        broken.Normals = [new Vector3(0, 1, 0), Vector3.UnitX];
        var next = Model("Next", broken);
        Outline(next);
        AddRoot(next);
        RunFrame();
        // The two vertices lie at different positions, so each is alone in its group and keeps its
        // normal unchanged.
        Assert.Equal([new Vector3(0, 1, 0), Vector3.UnitX], Channel3(broken));
        Assert.Empty(outline.BakeKeys);
    }

    [Fact]
    public void Bake_appends_one_entry_per_distinct_mesh_and_touches_no_channel()
    {
        var a = Cube();
        var b = OutlineMeshes.FacetedSphere(4, 6);
        var root = Model("Root", a);
        root.AddChild(Model("Sphere", b));
        root.AddChild(Model("AgainA", a));
        var outline = Outline(root);

        outline.Bake();

        // The mesh used twice is stored once, and the keys follow the order in which the objects
        // hang in the tree.
        Assert.Equal([a, b], outline.BakeKeys);
        Assert.Equal(Smoothed(a), outline.BakeValues[0].data);
        Assert.Equal(Smoothed(b), outline.BakeValues[1].data);
        Assert.Equal(0, a.ChannelDimension(3));
        Assert.False(Outlinee.IsRegistered(a));

        // Bake never clears: a second call appends again (the editor step only calls it on empty lists).
        outline.Bake();
        // Two distinct meshes baked twice make four keys, so a caller that wants fresh lists has
        // to empty them first.
        Assert.Equal(4, outline.BakeKeys.Count);
    }

    // The editor step: precompute flag and stored keys/values before → keys and values after (as counts), and
    // whether the stored list is still the one that was there.
    public static TheoryData<string, bool, int, int, int, bool> EditorSteps => new()
    {
        { "precompute off clears stored lists", false, 1, 1, 0, false },
        { "precompute off with nothing stored stays empty", false, 0, 0, 0, false },
        { "precompute on with empty lists bakes at once", true, 0, 0, 1, false },
        { "precompute on with consistent lists leaves them alone", true, 1, 1, 1, true },
        { "lists of different lengths are cleared, then baked afresh", true, 1, 0, 1, false },
        { "lists of different lengths are cleared with precompute off", false, 0, 1, 0, false },
    };

    [Theory]
    [MemberData(nameof(EditorSteps))]
    public void Editing_a_value_in_the_editor_keeps_the_stored_lists_consistent(string why, bool precompute, int keys, int values, int after, bool kept)
    {
        var mesh = Cube();
        var old = Stored(Enumerable.Repeat(Marker, 24).ToArray());
        var o = Model("Box", mesh);
        var outline = Outline(
            o,
            ("precomputeOutline", precompute),
            ("bakeKeys", Enumerable.Repeat(mesh, keys).ToList()),
            ("bakeValues", Enumerable.Repeat(old, values).ToList()));

        outline.EditorValueChanged();

        // Both lists are held to the same expected count, since a key and its value are matched by
        // index.
        Assert.True(after == outline.BakeKeys.Count && after == outline.BakeValues.Count, why);
        if (after == 1)
        {
            // The same reference means the old list survived. A list baked afresh is a new object
            // and holds smoothed normals instead of the marker.
            Assert.Equal(kept, ReferenceEquals(old, outline.BakeValues[0]));
            Assert.Equal(kept ? old.data : Smoothed(mesh), outline.BakeValues[0].data);
        }
    }

    [Fact]
    public void A_copy_of_an_outlined_template_keeps_its_stored_lists_as_its_own()
    {
        var mesh = Cube();
        var template = Model("Template", mesh);
        var outline = Outline(template, ("precomputeOutline", true));
        outline.Bake();

        var copy = Engine.Spawn(template, Vector3.Zero, Quaternion.Identity).GetComponent<Outlinee>()!;

        Assert.NotSame(outline.BakeValues, copy.BakeValues);
        // The copy goes down to each inner list, so editing the normals of a copy cannot change
        // the template. The mesh used as key stays shared.
        Assert.NotSame(outline.BakeValues[0], copy.BakeValues[0]);
        Assert.Same(mesh, copy.BakeKeys[0]);
        Assert.Equal(outline.BakeValues[0].data, copy.BakeValues[0].data);
    }

    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Two vectors within the tolerance count as equal although their bits differ, so a hash of
        /// the coordinates could disagree with Equals. A constant cannot.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
