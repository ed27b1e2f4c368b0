/*
 * Checks how smoothed normals are baked for a whole scene tree: BakeAll fills the stored lists of
 * outlines and reports what it stored, and ClearStale empties lists that must not stay. Each test
 * hangs one object per case under a single root, so one call has to sort them all. No object is
 * added to the engine and no frame runs, so the lists change only through these calls.
 */
using Ringrise.Game.Presentation;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;
using static Ringrise.Game.Presentation.Outlinee;

namespace Ringrise.Game.Tests.Presentation;

public class OutlineBakerTests : OutlineWorld
{
    [Fact]
    public void Bakes_only_outlines_that_ask_for_it_and_have_nothing_stored_including_inside_inactive_templates()
    {
        var cube = Cube();
        var sphere = OutlineMeshes.FacetedSphere(3, 5);
        var level = new SceneObject("Level");
        var wall = level.AddChild(Model("Wall", cube));
        Outline(wall, ("precomputeOutline", true));
        var plain = level.AddChild(Model("Plain", cube));
        Outline(plain);
        var done = level.AddChild(Model("Done", cube));
        var kept = Stored([.. Outlinee.SmoothNormals(cube)]);
        Outline(done, ("precomputeOutline", true), ("bakeKeys", new List<Mesh> { cube }), ("bakeValues", new List<ListVector3> { kept }));
        var template = level.AddChild(new SceneObject("Layout01", active: false));
        var ring = template.AddChild(Model("Ring", sphere));
        Outline(ring, ("precomputeOutline", true));

        var baked = OutlineBaker.BakeAll([level]);

        // Plain lacks the flag and Done already has its pair, so neither is reported. Ring is,
        // although its parent is inactive.
        Assert.Equal(["Level/Wall", "Level/Layout01/Ring"], baked.Select(b => b.ObjectPath));
        Assert.Equal([cube], baked[0].Meshes);
        Assert.Equal(Outlinee.SmoothNormals(cube), baked[0].Normals[0]);
        Assert.Equal([sphere], baked[1].Meshes);
        Assert.Same(wall.GetComponent<Outlinee>(), baked[0].Outline);
        Assert.Same(cube, Assert.Single(wall.GetComponent<Outlinee>()!.BakeKeys));
        Assert.Empty(plain.GetComponent<Outlinee>()!.BakeKeys);
        // The stored list equals what a new bake would give, so only the reference shows that it
        // was left alone.
        Assert.Same(kept, Assert.Single(done.GetComponent<Outlinee>()!.BakeValues));
        // Baking is editor work: no channel is written and nothing counts as registered.
        Assert.Equal(0, cube.ChannelDimension(3));
        Assert.False(Outlinee.IsRegistered(cube));

        // Run again, nothing is left to bake.
        Assert.Empty(OutlineBaker.BakeAll([level]));
    }

    [Fact]
    public void Clearing_drops_lists_that_no_longer_apply_so_a_broken_pair_is_baked_afresh()
    {
        var cube = Cube();
        var stored = Stored([.. Outlinee.SmoothNormals(cube)]);
        var level = new SceneObject("Level");
        var off = Outline(level.AddChild(Model("Off", cube)), ("bakeKeys", new List<Mesh> { cube }), ("bakeValues", new List<ListVector3> { stored }));
        var kept = Outline(level.AddChild(Model("Kept", cube)), ("precomputeOutline", true), ("bakeKeys", new List<Mesh> { cube }), ("bakeValues", new List<ListVector3> { stored }));
        // One key against no value: the flag is on, but the counts differ, so the lists are
        // dropped.
        var broken = Outline(level.AddChild(Model("Broken", cube)), ("precomputeOutline", true), ("bakeKeys", new List<Mesh> { cube }), ("bakeValues", new List<ListVector3>()));
        var loose = Outline(level.AddChild(Model("Loose", cube)), ("bakeValues", new List<ListVector3> { stored }));
        var plain = Outline(level.AddChild(Model("Plain", cube)));

        // Kept passes with the flag on and one value for its one key. Plain has nothing to drop,
        // so it is not reported.
        Assert.Equal([off, broken, loose], OutlineBaker.ClearStale([level]));

        Assert.All([off, broken, loose, plain], o => Assert.Equal((0, 0), (o.BakeKeys.Count, o.BakeValues.Count)));
        Assert.Same(stored, Assert.Single(kept.BakeValues));
        // Off and Loose are empty now too, but only Broken also has the flag.
        Assert.Equal(["Level/Broken"], OutlineBaker.BakeAll([level]).Select(b => b.ObjectPath));
        Assert.Empty(OutlineBaker.ClearStale([level]));
    }
}
