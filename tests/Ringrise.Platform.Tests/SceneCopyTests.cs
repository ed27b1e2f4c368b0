/*
 * Checks that Scene.Copy yields an independent scene whose internal references lead to the copied
 * objects, while assets stay shared. Original builds a scene in which one Links component holds
 * the kinds of reference and value that matter, and the first test compares the copy with it field
 * by field. The other tests cover when copying is allowed and the optional set of templates to
 * leave out. Such a template stays in the original scene and is copied only when the engine spawns
 * it. A scene has to be copied before it runs, since one that has been in an engine refuses.
 */
using System.Numerics;
using Ringrise.Platform.Audio;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;
using Links = Ringrise.Platform.Tests.SpawnTests.Links;
using GameScene = Ringrise.Platform.Scene.Scene;
using Tuning = Ringrise.Platform.Tests.SpawnTests.Tuning;

namespace Ringrise.Platform.Tests;

/// <summary>A scene copied whole: what a level scene loaded again for every run is made from.</summary>
public class SceneCopyTests
{
    /// <summary>
    /// Given to the original and expected back as the same instance, because a copy must not
    /// duplicate assets.
    /// </summary>
    private readonly Material _shared = new("Shared");

    [Fact]
    public void References_between_roots_point_at_the_copies_assets_stay_shared_and_stored_values_come_along()
    {
        var (scene, links) = Original();

        var copy = scene.Copy();

        var camera = copy.Find("Camera")!;
        var hidden = copy.Find("Level/Hidden")!;
        var copied = copy.Find("Level")!.GetComponent<Links>()!;
        Assert.Equal(["Camera", "Level"], copy.Roots.Select(r => r.Name));
        Assert.NotSame(scene.Find("Camera"), camera);
        Assert.Equal("MainCamera", camera.Tag);
        Assert.Equal(new Vector3(1, 2, 3), camera.Transform.LocalPosition);
        Assert.False(hidden.ActiveSelf);

        Assert.Same(camera, copied.Obj);
        Assert.Same(camera.GetComponent<SoundSource>(), copied.Comp);
        Assert.Same(hidden.Transform, copied.Place);
        Assert.Equal([camera, hidden], copied.ObjList);
        Assert.Equal([camera.GetComponent<SoundSource>(), null], copied.Sounds);
        // The component lists itself, so the copy has to hold the new component here and not the
        // original.
        Assert.Same(copied, Assert.Single(copied.LinkList));
        Assert.Same(hidden, copied.Data.Target);
        Assert.Equal(2, copied.Data.Speed);
        Assert.Same(_shared, copied.Shared);
        Assert.Equal((3, "text", 5), (copied.Count, copied.Text, copied.Stored));

        // What is not stored with the scene starts afresh, as in a scene built from its file.
        Assert.Equal(7, copied.Runtime);

        // The original keeps its own lists and record.
        Assert.NotSame(links.ObjList, copied.ObjList);
        Assert.NotSame(links.Data, copied.Data);
        Assert.Same(scene.Find("Camera"), links.Obj);
    }

    [Fact]
    public void Copies_run_on_their_own_and_a_scene_that_has_run_is_refused()
    {
        var (scene, _) = Original();
        var engine = new Engine();
        var first = scene.Copy();
        engine.SetScene(first);
        engine.RunFrame(1f / 60);
        // Changes the first copy after it has run; the second copy must still find Hidden
        // inactive, which shows that nothing leaks back into the source scene.
        first.Find("Level/Hidden")!.SetActive(true);

        var second = scene.Copy();

        Assert.False(second.Find("Level/Hidden")!.ActiveSelf);
        // Copies were handed to the engine, the source never was, and that is what keeps it
        // copyable.
        Assert.Null(scene.Engine);
        Assert.Throws<InvalidOperationException>(() => first.Copy());

        // Unloaded, its objects still hold what the run did to them.
        engine.SetScene(second);
        Assert.Throws<InvalidOperationException>(() => first.Copy());
    }

    [Fact]
    public void A_template_left_out_of_the_copy_is_copied_when_spawned_and_points_into_that_copy()
    {
        // A level holding an inactive layout that it only ever spawns; the layout points back at the camera.
        var scene = new GameScene("Level");
        var camera = scene.Add(new SceneObject("Camera"));
        var level = scene.Add(new SceneObject("Level"));
        var layout = level.AddChild(new SceneObject("Layout", active: false));
        var wall = layout.AddChild(new SceneObject("Wall")).AddComponent<Links>();
        wall.Obj = camera;
        wall.Place = wall.Transform;
        level.AddComponent<Links>().ObjList = [layout];

        // Objects in the set are left out of the copy. References to them are not remapped, so the
        // copied ObjList still holds the original layout.
        var copy = scene.Copy(new HashSet<SceneObject> { layout });
        var engine = new Engine();
        engine.SetScene(copy);
        var template = copy.Find("Level")!.GetComponent<Links>()!.ObjList.Single();
        // Spawning copies the template late, yet its reference to the original Camera has to end
        // up at the Camera of the copied scene now running. Place, which points inside the
        // template, follows the new Wall instead.
        var placed = engine.Spawn(template, Vector3.Zero, Quaternion.Identity);

        Assert.Null(copy.Find("Level/Layout"));
        Assert.Same(layout, template);
        var placedWall = placed.Transform.Find("Wall")!.Object.GetComponent<Links>()!;
        Assert.Same(copy.Find("Camera"), placedWall.Obj);
        Assert.Same(placedWall.Transform, placedWall.Place);
        // Spawning must not rewrite the template itself, because further copies of the scene share
        // it.
        Assert.Same(camera, wall.Obj);
    }

    /// <summary>
    /// Leaving a template out only works while outside references go to its root. Here Obj points
    /// at Part, inside the layout, and would lead from the copy into the original scene, so the
    /// request is overruled and the layout is copied with the rest.
    /// </summary>
    [Fact]
    public void A_template_that_something_outside_points_into_is_copied_whole()
    {
        var scene = new GameScene("Level");
        var level = scene.Add(new SceneObject("Level"));
        var layout = level.AddChild(new SceneObject("Layout", active: false));
        var part = layout.AddChild(new SceneObject("Part"));
        var links = level.AddComponent<Links>();
        links.ObjList = [layout];
        links.Obj = part;

        var copy = scene.Copy(new HashSet<SceneObject> { layout });

        var copiedPart = copy.Find("Level/Layout/Part");
        Assert.NotNull(copiedPart);
        Assert.Same(copiedPart, copy.Find("Level")!.GetComponent<Links>()!.Obj);
    }

    /// <summary>
    /// Links sits on Level and points across to another root, down to its own child, at itself, at
    /// a shared asset and at null, so a single copy exercises each way a reference is resolved.
    /// </summary>
    private (GameScene Scene, Links Links) Original()
    {
        var scene = new GameScene("Copied");
        var camera = scene.Add(SceneObject.At("Camera", new Vector3(1, 2, 3)));
        camera.Tag = "MainCamera";
        var sound = camera.AddComponent<SoundSource>();
        var level = scene.Add(new SceneObject("Level"));
        var hidden = level.AddChild(new SceneObject("Hidden", active: false));
        var links = level.AddComponent<Links>();
        links.Obj = camera;
        links.Comp = sound;
        links.Place = hidden.Transform;
        links.ObjList = [camera, hidden];
        links.Sounds = [sound, null];
        links.LinkList = [links];
        links.Data = new Tuning { Speed = 2, Target = hidden };
        links.Shared = _shared;
        links.Count = 3;
        links.Text = "text";
        links.Stored = 5;
        // Differs from the 7 that a fresh component shows, so a value wrongly carried over would
        // be noticed.
        links.Runtime = 9;
        return (scene, links);
    }
}
