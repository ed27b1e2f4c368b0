/*
 * Checks the data that drawing works from: primitive geometry, mesh arrays and channels, material
 * versions and copies, the engine's lists of render components, and the slot list. The primitive,
 * mesh and slot list tests use bare objects, while those about renderers, cameras and lighting
 * build a TestWorld. There an added component reaches the graphics lists only once Frames() has
 * run, so tests that count or look up components call it first. Many theories choose their subject
 * by a string, which also names the failing case.
 */
using System.Numerics;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Tests;

public class PrimitiveTests
{
    public static TheoryData<string> Names => ["Cube", "Sphere", "Sphere 3x4", "Ring", "Quad"];

    /// <summary>
    /// A name without an arm of its own gives the quad, so a new entry in Names needs an arm here
    /// or it tests the quad under another label.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "Cube" => Primitives.Cube(),
        "Sphere" => Primitives.Sphere(),
        "Sphere 3x4" => Primitives.Sphere(3, 4),
        "Ring" => Primitives.Ring(),
        _ => Primitives.Quad(),
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Triangles_wind_toward_their_vertex_normals_and_none_is_degenerate(string name)
    {
        var mesh = Make(name);
        var p = mesh.Positions;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        Assert.NotEmpty(t);

        for (var i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]);
            // The cross product's length is twice the area. This must come before the normalising
            // below, since a zero vector would normalise to NaN and fail with a message about
            // direction instead.
            Assert.True(face.Length() > 1e-7f, $"{name}: triangle {i / 3} has no area");
            var normal = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            // The dot product of two unit vectors is the cosine of their angle, so 0.5 allows up
            // to 60 degrees. An exact match would be too strict, as smooth normals on a coarse
            // sphere lean away from the flat face.
            Assert.True(Vector3.Dot(Vector3.Normalize(face), Vector3.Normalize(normal)) > 0.5f, $"{name}: triangle {i / 3} faces away from its normals");
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_vertex_has_a_unit_normal_and_texture_coordinates(string name)
    {
        var mesh = Make(name);

        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.All(mesh.Normals, v => Assert.Equal(1f, v.Length(), 4));
        Assert.Equal(2, mesh.ChannelDimension(0));
        // The channel is one flat array with two floats for each vertex: a cube of 24 vertices has
        // 48.
        Assert.Equal(mesh.VertexCount * 2, mesh.Channel(0).Length);
    }

    [Fact]
    public void The_sphere_seam_repeats_positions_with_their_own_vertices()
    {
        var mesh = Primitives.Sphere(rings: 8, segments: 12);

        // Rounding to four decimals lets copies of a point count as one even where their computed
        // coordinates differ in the last digits.
        var distinct = mesh.Positions.Select(v => (MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4))).Distinct().Count();

        // 7 rings of 12 plus 2 poles; the rest are seam and pole copies.
        Assert.Equal((7 * 12) + 2, distinct);
        // Nine rows of 13 columns make 117 vertices for 86 distinct points. The other 31 are 7
        // seam copies, one for each inner ring, and 12 extra copies at each of the two poles.
        Assert.Equal(9 * 13, mesh.VertexCount);
        Assert.All(mesh.Positions, v => Assert.Equal(0.5f, v.Length(), 4));
    }

    [Fact]
    public void The_cube_is_a_unit_cube_with_a_normal_per_face()
    {
        var mesh = Primitives.Cube();

        // A cube corner belongs to three faces with different normals, so it can't be one shared
        // vertex: 6 faces of 4 corners give 24. Two triangles a face give 6 * 2 * 3 = 36 indices.
        Assert.Equal(24, mesh.VertexCount);
        Assert.Equal(36, mesh.Triangles.Length);
        // Abs folds the eight corners onto (0.5, 0.5, 0.5), so one comparison checks both the size
        // and the centring on the origin.
        Assert.All(mesh.Positions, v => Assert.Equal(new Vector3(0.5f), Vector3.Abs(v)));
        Assert.Equal(6, mesh.Normals.Distinct().Count());
    }
}

public class MeshTests
{
    /// <summary>
    /// Initialisers run in the order written, and Positions must precede Triangles because that
    /// setter rejects indices beyond the present vertices. The order 0, 2, 1 gives a cross product
    /// of (0, 0, -1), matching the normals.
    /// </summary>
    private static Mesh Triangle() => new("T") { Positions = [Vector3.Zero, Vector3.UnitX, new Vector3(0, 1, 0)], Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ], Triangles = [0, 2, 1] };

    [Fact]
    public void Channels_hold_two_or_three_floats_a_vertex()
    {
        var mesh = Triangle();

        mesh.SetChannel(0, [new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1)]);
        mesh.SetChannel(3, [Vector3.UnitX, new Vector3(0, 1, 0), Vector3.UnitZ]);

        // A dimension of 0 means the channel holds nothing, as channel 1 does here.
        Assert.Equal((2, 3, 0), (mesh.ChannelDimension(0), mesh.ChannelDimension(3), mesh.ChannelDimension(1)));
        Assert.Equal([0f, 0, 1, 0, 0, 1], mesh.Channel(0).ToArray());
        // Reading a two-float channel as vectors fills Z with 0; the stored data stays two floats
        // wide.
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0)], mesh.ChannelAsVectors(0));
        Assert.Equal([Vector3.UnitX, new Vector3(0, 1, 0), Vector3.UnitZ], mesh.ChannelAsVectors(3));
        Assert.Empty(mesh.ChannelAsVectors(1));
        Assert.True(mesh.Channel(2).IsEmpty);

        // An empty span clears the channel whatever it held before: three-float data goes even
        // though the span is of Vector2.
        mesh.SetChannel(3, ReadOnlySpan<Vector2>.Empty);
        Assert.Equal(0, mesh.ChannelDimension(3));
    }

    /// <summary>
    /// Channels run from 0 to 3, so the cases sit just outside each end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void There_are_four_channels(int channel)
    {
        var mesh = Triangle();

        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.ChannelDimension(channel));
        // Three values fit the three vertices, which leaves the channel number as the only reason
        // to throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetChannel(channel, [Vector2.Zero, Vector2.Zero, Vector2.Zero]));
    }

    /// <summary>
    /// The vertices are 0 to 2, so 3 is the first index too high and -1 the first too low; the
    /// first case has valid indices but an incomplete triangle.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, "whole number of triangles")]
    [InlineData(new[] { 0, 1, 3 }, "index 3")]
    [InlineData(new[] { 0, -1, 2 }, "index -1")]
    public void Triangles_must_be_whole_and_inside_the_vertices(int[] indices, string message)
    {
        var mesh = Triangle();

        // Assert.Throws accepts exactly this type, so throwing a derived one such as
        // ArgumentOutOfRangeException would fail the test.
        var e = Assert.Throws<ArgumentException>(() => mesh.Triangles = indices);

        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        // A rejected list must leave the old one in place, so the setter has to finish checking
        // before it stores anything.
        Assert.Equal([0, 2, 1], mesh.Triangles);
    }

    [Fact]
    public void Fewer_positions_drop_the_data_that_no_longer_fits()
    {
        var mesh = Triangle();
        mesh.SetChannel(0, [Vector2.Zero, Vector2.One, Vector2.UnitX]);

        // Going from three vertices to two leaves three normals, three channel entries and an
        // index 2 that no longer match, so all of them are emptied.
        mesh.Positions = [Vector3.Zero, Vector3.One];

        Assert.Empty(mesh.Normals);
        Assert.Empty(mesh.Triangles);
        Assert.Equal(0, mesh.ChannelDimension(0));
    }

    [Fact]
    public void Every_change_raises_the_version()
    {
        var mesh = Triangle();
        var versions = new List<int> { mesh.Version };

        mesh.Positions = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ];
        versions.Add(mesh.Version);
        mesh.Normals = [new Vector3(0, 1, 0), new Vector3(0, 1, 0), new Vector3(0, 1, 0)];
        versions.Add(mesh.Version);
        mesh.Triangles = [0, 1, 2];
        versions.Add(mesh.Version);
        mesh.SetChannel(1, [Vector2.Zero, Vector2.Zero, Vector2.Zero]);
        versions.Add(mesh.Version);
        mesh.RecalculateNormals();
        versions.Add(mesh.Version);

        // Sorting and removing duplicates leaves the list as it was only if every version is
        // higher than the one before: 1, 2, 2 would become 1, 2 and fail.
        Assert.Equal(versions.Order().Distinct(), versions);
    }
}

public class MaterialTests
{
    public static TheoryData<string, Action<Material>> Changes => new()
    {
        { "main colour", m => m.Color = Color.FromHex("#FF0000") },
        { "shader", m => m.Shader = ShaderKind.Glow },
        { "named colour", m => m.SetColor("_OutlineColor", Color.White) },
        { "named float", m => m.SetFloat("_OutlineWidth", 3f) },
        { "destroyed", m => m.Destroy() },
    };

    // Drawing keeps each renderer's colours and batches until one of its materials' versions moves.
    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_to_how_a_material_draws_moves_its_version(string why, Action<Material> change)
    {
        // The text only labels the case in the test report, where a delegate would say little.
        _ = why;
        var material = new Material("M");
        var version = material.Version;

        change(material);

        Assert.NotEqual(version, material.Version);
    }

    [Fact]
    public void A_clone_is_independent_of_its_source()
    {
        var source = new Material("Ball", ShaderKind.Transparent) { Color = Color.FromHex("#2F80ED") };
        source.SetColor("_OutlineColor", Color.White);
        source.SetFloat("_ZTest", 8);

        var copy = source.Clone();
        copy.Color = Color.Black;
        copy.SetColor("_OutlineColor", Color.Clear);
        copy.SetFloat("_ZTest", 4);
        copy.SetFloat("_Extra", 1);

        // The property set on the copy alone shows that the table of named values is copied too,
        // not just the values both materials started with.
        Assert.Equal((Color.FromHex("#2F80ED"), Color.White, 8f, false), (source.Color, source.GetColor("_OutlineColor"), source.GetFloat("_ZTest"), source.HasProperty("_Extra")));
        Assert.Equal(("Ball", ShaderKind.Transparent), (copy.Name, copy.Shader));
        Assert.Equal((Color.Black, Color.Clear, 4f), (copy.Color, copy.GetColor("_OutlineColor"), copy.GetFloat("_ZTest")));
    }

    /// <summary>
    /// Both renderers hold the same instance in their first slot, and only the first has a second
    /// material, so a test can see whether a change leaks to the other renderer or the other slot.
    /// </summary>
    private static (TestWorld World, ModelRenderer First, ModelRenderer Second, Material Shared) TwoRenderers()
    {
        var world = new TestWorld();
        var shared = new Material("Ring");
        var extra = new Material("OutlineMask");
        var first = world.Add<ModelRenderer>("A");
        var second = world.Add<ModelRenderer>("B");
        first.Materials = [shared, extra];
        second.Materials = [shared];
        world.Frames();
        return (world, first, second, shared);
    }

    [Fact]
    public void The_renderers_own_material_is_made_once_and_leaves_the_shared_one_alone()
    {
        var (_, first, second, shared) = TwoRenderers();

        // The first read of Material replaces the shared material in the renderer's first slot
        // with a copy of its own. Later reads return that same copy, and so does SharedMaterial
        // from then on.
        var own = first.Material!;
        own.Color = Color.Black;

        Assert.NotSame(shared, own);
        Assert.Same(own, first.Material);
        Assert.Same(own, first.SharedMaterial);
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, second.SharedMaterial);
        Assert.NotSame(own, second.Material);
        Assert.Equal("OutlineMask", first.Materials[1].Name);
    }

    [Fact]
    public void The_material_list_is_handed_out_and_taken_in_as_a_copy()
    {
        var (_, first, _, shared) = TwoRenderers();

        // Both directions are tried: writing to an array read from the renderer, then to one that
        // was assigned to it. Neither write may reach the renderer.
        var list = first.Materials;
        list[0] = new Material("Other");
        Assert.Same(shared, first.Materials[0]);

        var given = new[] { shared };
        first.Materials = given;
        given[0] = new Material("Other");
        Assert.Same(shared, first.MaterialsView[0]);
    }

    // Materials by letter: a list, what is removed from it, what is left.
    public static TheoryData<string, string, string> Removals => new()
    {
        { "abmf", "mf", "ab" },
        { "amfc", "mf", "ac" },
        { "mfmf", "mf", "mf" },
        { "amm", "mm", "a" },
        { "fam", "mf", "a" },
        { "ab", "m", "ab" },
        { "", "mf", "" },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Removing_materials_takes_the_first_of_each_and_keeps_the_order_of_the_rest(string list, string removed, string left)
    {
        var world = new TestWorld();
        // A letter stands for one instance, so "amm" puts the same material in the list twice.
        var byLetter = "abcfm".ToDictionary(c => c, c => new Material(c.ToString()));
        var renderer = world.Add<ModelRenderer>("R");
        renderer.Materials = [.. list.Select(c => byLetter[c])];

        // Each removed entry takes at most one match: "mf" from "mfmf" leaves "mf", while "mm"
        // from "amm" takes both. Entries need not be adjacent or in the same order, and one that
        // isn't in the list is ignored.
        renderer.RemoveMaterials([.. removed.Select(c => byLetter[c])]);

        Assert.Equal(left, string.Concat(renderer.Materials.Select(m => m.Name)));
    }

    [Fact]
    public void An_appended_pair_switched_off_and_on_again_allocates_nothing_after_the_first_time()
    {
        var (_, first, _, shared) = TwoRenderers();
        var (mask, fill, other) = (new Material("Mask"), new Material("Fill"), new Material("Other"));
        // This first round may allocate; the measured loop repeats the same pair and must get by
        // with what is already there.
        first.AppendMaterials(mask, fill);
        first.RemoveMaterials(mask, fill);
        var handedOut = first.Materials;

        // The count covers this thread alone, so tests running in parallel don't disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            first.AppendMaterials(mask, fill);
            // Changing the first material while the pair is appended means a kept array can't
            // simply be put back with its old contents. The last round, i = 9, sets the shared
            // material again, hence "Ring" below.
            first.SharedMaterial = i % 2 == 0 ? other : shared;
            first.RemoveMaterials(mask, fill);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(["Ring", "OutlineMask"], first.Materials.Select(m => m.Name));
        // This array was read before the loop, so arrays reused to avoid allocation must not be
        // ones a caller holds.
        Assert.Equal(["Ring", "OutlineMask"], handedOut.Select(m => m.Name));
    }

    [Fact]
    public void Destroying_a_renderer_destroys_its_own_material_only()
    {
        var (world, first, _, shared) = TwoRenderers();
        // Reading Material is what creates the renderer's own copy; without it there would be only
        // the shared material, which the second renderer still uses.
        var own = first.Material!;

        world.Engine.Destroy(first.Object);
        world.Frames();

        Assert.True(own.IsDestroyed);
        Assert.False(shared.IsDestroyed);
    }

    [Fact]
    public void A_renderer_without_materials_has_no_material()
    {
        var world = new TestWorld();
        var r = world.Add<ModelRenderer>("Empty");

        Assert.Null(r.Material);
        Assert.Null(r.SharedMaterial);
        Assert.Null(r.Mesh);
        // The renderer takes its mesh from a StaticMesh on the same object, and finds one added
        // after it without a frame in between.
        r.Object.AddComponent<StaticMesh>().Mesh = Primitives.Cube();
        Assert.Equal("Cube", r.Mesh?.Name);
    }
}

public class RenderWorldTests
{
    public static TheoryData<string> Kinds => ["renderer", "camera", "label", "canvas"];

    /// <summary>
    /// The count is a function because the list changes after this returns; each call reads its
    /// current size.
    /// </summary>
    private static (Component Added, Func<int> Count) Make(TestWorld world, string kind) => kind switch
    {
        "renderer" => (world.Add<ModelRenderer>("R"), () => world.Engine.Graphics.Renderers.Count),
        "camera" => (world.Add<Camera>("C"), () => world.Engine.Graphics.Cameras.Count),
        "label" => (world.Add<Ui.TextLabel3D>("L"), () => world.Engine.Graphics.Labels.Count),
        _ => (world.Add<Ui.Canvas>("U"), () => world.Engine.Graphics.Canvases.Count),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Lists_follow_enable_disable_and_destroy(string kind)
    {
        var world = new TestWorld();
        var (c, count) = Make(world, kind);
        var (other, _) = Make(world, kind);
        Assert.Equal(0, count());

        world.Frames();
        Assert.Equal(2, count());
        // Switching the object or the component on or off shows in the list at once, with no frame
        // between.
        c.Object.SetActive(false);
        Assert.Equal(1, count());
        c.IsEnabled = false;
        // The object is active again but the component is still disabled: both must be on for it
        // to be listed.
        c.Object.SetActive(true);
        Assert.Equal(1, count());
        c.IsEnabled = true;
        Assert.Equal(2, count());
        world.Engine.Destroy(other.Object);
        world.Frames();
        Assert.Equal(1, count());
        // One component is still listed here, and changing the scene must drop it without waiting
        // for a frame.
        world.Engine.SetScene(new Scene.Scene("Next"));
        Assert.Equal(0, count());
    }

    [Fact]
    public void The_main_camera_is_one_running_camera_and_lighting_is_the_last_enabled()
    {
        var world = new TestWorld();
        var camera = world.Add<Camera>("Main");
        var first = world.Add<SceneLighting>("Sky");
        var second = world.Add<SceneLighting>("LayoutSky");
        world.Frames();

        Assert.Same(camera, world.Engine.Graphics.MainCamera);
        // Both lightings are enabled in the same frame and either may come last, so the test
        // accepts both, then switches the other one off and on to make it the latest.
        Assert.Contains(world.Engine.Graphics.Lighting, new[] { first, second });
        var last = world.Engine.Graphics.Lighting!;
        var earlier = ReferenceEquals(last, first) ? second : first;
        earlier.Object.SetActive(false);
        earlier.Object.SetActive(true);
        Assert.Same(earlier, world.Engine.Graphics.Lighting);

        camera.Object.SetActive(false);
        Assert.Null(world.Engine.Graphics.MainCamera);
    }
}

public class SlotListTests
{
    private sealed class Item(string name) : ISlotted
    {
        /// <summary>
        /// The list writes this: the item's index while it is a member, -1 while it isn't. Items
        /// must start at -1 to count as absent.
        /// </summary>
        public int Slot { get; set; } = -1;

        public override string ToString() => name;
    }

    /// <summary>Steps: "+a" adds item a, "-a" removes it, "!" clears.</summary>
    [Theory]
    [InlineData("+a +b +c", "a b c")]
    [InlineData("+a +b +c -a", "c b")]
    [InlineData("+a +b +c -c", "a b")]
    [InlineData("+a +a +b", "a b")]
    [InlineData("-a +a -a -a", "")]
    [InlineData("+a +b ! +b", "b")]
    [InlineData("+a +b +c -b -a +d", "c d")]
    public void Add_and_remove_keep_every_member_once_with_its_own_slot(string steps, string expected)
    {
        var items = "abcd".ToDictionary(c => c, c => new Item(c.ToString()));
        var list = new SlotList<Item>();
        foreach (var step in steps.Split(' '))
        {
            switch (step[0])
            {
                case '+':
                    // Adding a member again changes nothing, so "+a +a +b" gives a b.
                    list.Add(items[step[1]]);
                    break;
                case '-':
                    // The last member moves into the gap instead of the rest shifting down: taking
                    // a from a b c leaves c b, and the slot of c must go from 2 to 0. Removing an
                    // item that isn't in the list does nothing.
                    list.Remove(items[step[1]]);
                    break;
                default:
                    // Clearing must also set the members' slots back to -1, so that b can be added
                    // again afterwards.
                    list.Clear();
                    break;
            }
        }

        var members = new List<string>();
        foreach (var item in list)
        {
            members.Add(item.ToString());
        }

        Assert.Equal(expected, string.Join(' ', members));
        for (var i = 0; i < list.Count; i++)
        {
            // Removal depends on this match between index and slot; a stale slot after a move
            // would point at another member.
            Assert.Equal(i, list[i].Slot);
        }

        // Items that were removed, cleared or never added must all read -1.
        Assert.All(items.Values.Where(v => !members.Contains(v.ToString())), v => Assert.Equal(-1, v.Slot));
    }
}
