/*
 * Checks what a loaded scene file turns into: field values, transforms, object trees, references
 * and included templates. Each test gets its own ContentDir, writes any template files there
 * first, then has the loader parse inline JSON or load a written file, and looks objects up by
 * path to compare them. References are mostly checked with Assert.Same, because a field must hold
 * the very object in the scene and not an equal copy. The last test hands a loaded scene to an
 * engine and runs one frame. SlotListExtensions serves that test.
 */
using System.Numerics;
using Ringrise.Platform.Audio;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Tests;

public sealed class SceneFilesLoadTests : IDisposable
{
    private readonly ContentDir _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// For unit quaternions the dot product is the cosine of half the angle between the rotations,
    /// so 0.99999 allows a difference of about half a degree. Taking the absolute value accepts
    /// either sign.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual)
    {
        // q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Every_value_kind_reads_into_its_field()
    {
        // Colours come as hex text or as four floats, enums by member name, assets as an object
        // with an asset key, and nested records as plain objects. Euler just has to load here; the
        // order of its angles is checked separately through an object's rotation.
        var scene = _content.Loader.ParseScene("""
            { "scene": "Kinds", "objects": [
              { "name": "Holder", "components": [ { "type": "AllKinds", "fields": {
                  "Flag": true, "Count": -42, "Big": 9000000000, "Small": 255, "Speed": 12.5, "Precise": 0.1,
                  "Label": "héllo", "Nothing": null, "Mode": "OutlineAll",
                  "V2": [1, 2], "V3": [1, 2, 3], "V4": [1, 2, 3, 4],
                  "Euler": [30, 45, 60], "Quat": [0, 0.7071068, 0, 0.7071068],
                  "Hex": "#2F80ED", "HexAlpha": "#FF000080", "Floats": [0.25, 0.5, 0.75, 1],
                  "MaybeCount": 7,
                  "Ints": [1, 2, 3], "Names": ["a", "b"], "Colors": ["#FFFFFF", [0, 0, 0, 0]], "Modes": ["None", "OutlineVisible"],
                  "Mat": { "asset": "Materials/Ball" }, "Mesh": { "asset": "Meshes/Ring" }, "AnyAsset": { "asset": "Meshes/Quad" },
                  "Normals": { "data": [[0, 1, 0], [1, 0, 0]] },
                  "NormalLists": [ { "data": [] }, { "data": [[0, 0, 1]] } ],
                  "Point": { "Label": "top" },
                  "_hidden": 3.5 } } ] } ] }
            """);

        var k = scene.Find("Holder")!.GetComponent<AllKinds>()!;
        Assert.True(k.Flag);
        Assert.Equal(-42, k.Count);
        // Nine billion does not fit in an int, whose largest value is 2147483647, so a reader that
        // went through int would fail here.
        Assert.Equal(9000000000L, k.Big);
        // 255 is the largest byte, so the top of the range must still be accepted.
        Assert.Equal(255, k.Small);
        Assert.Equal(12.5f, k.Speed);
        Assert.Equal(0.1, k.Precise);
        Assert.Equal("héllo", k.Label);
        // The field is initialised to "set", so null proves that the file's value was written.
        Assert.Null(k.Nothing);
        Assert.Equal(SampleMode.OutlineAll, k.Mode);
        Assert.Equal(new Vector2(1, 2), k.V2);
        Assert.Equal(new Vector3(1, 2, 3), k.V3);
        Assert.Equal(new Vector4(1, 2, 3, 4), k.V4);
        // 0.7071068 is both the sine and the cosine of 45 degrees, half the angle, so the file's
        // four numbers are a quarter turn about Y. Near is used because the digits are rounded.
        Near(Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI / 2), k.Quat);
        Assert.Equal(Color.FromBytes(0x2F, 0x80, 0xED), k.Hex);
        // The fourth hex pair is alpha: 80 is 128 of 255. With six digits, as in Hex, the alpha is
        // left to FromBytes' default.
        Assert.Equal(Color.FromBytes(255, 0, 0, 0x80), k.HexAlpha);
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1f), k.Floats);
        Assert.Equal(7, k.MaybeCount);
        Assert.Equal([1, 2, 3], k.Ints);
        Assert.Equal(["a", "b"], k.Names);
        // The list mixes both notations, hex text first and then four floats, so the form is
        // chosen for each element.
        Assert.Equal([Color.White, Color.Clear], k.Colors);
        Assert.Equal([SampleMode.None, SampleMode.OutlineVisible], k.Modes);
        // Same instance as the library returns: materials and meshes are shared, not built anew
        // for each field.
        Assert.Same(_content.Assets.Load<Material>("Materials/Ball"), k.Mat);
        Assert.Same(_content.Assets.Load<Mesh>("Meshes/Ring"), k.Mesh);
        Assert.Same(_content.Assets.Load<Mesh>("Meshes/Quad"), k.AnyAsset);
        // The record's list is filled through its lower-case data field, matching the key in the
        // file.
        Assert.Equal([new Vector3(0, 1, 0), Vector3.UnitX], k.Normals!.data);
        Assert.Equal(2, k.NormalLists.Count);
        Assert.Empty(k.NormalLists[0].data);
        Assert.Equal([Vector3.UnitZ], k.NormalLists[1].data);
        Assert.Equal("top", k.Point!.Label);
        // Read through the property, since the file set the private _hidden field.
        Assert.Equal(3.5f, k.Hidden);
    }

    [Fact]
    public void Euler_degrees_apply_z_then_x_then_y()
    {
        var o = _content.Loader.ParseObject("""{ "name": "R", "rotation": [30, 45, 60] }""");

        // The file's numbers are in x, y, z order, so 60 belongs to Z, 30 to X and 45 to Y. Each
        // is turned from degrees into radians.
        var rz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 60 * MathF.PI / 180);
        var rx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * MathF.PI / 180);
        var ry = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 45 * MathF.PI / 180);
        // Three different non-zero components, so that swapped axes or another order would move
        // the result visibly.
        var v = new Vector3(0.3f, -1.2f, 2f);
        // The innermost call runs first, which spells out Z, then X, then Y without relying on the
        // operand order of quaternion multiplication.
        var stepByStep = Vector3.Transform(Vector3.Transform(Vector3.Transform(v, rz), rx), ry);
        var loaded = Vector3.Transform(v, o.Transform.LocalRotation);
        // The two paths round differently, so the points are compared by distance and not for
        // equality.
        Assert.True(Vector3.Distance(stepByStep, loaded) < 1e-5f, $"{stepByStep} vs {loaded}");
    }

    [Fact]
    public void Object_entries_set_name_tag_active_and_transform_and_nest_children()
    {
        // Four numbers make rotation a quaternion, and [0, 0, 0, 1] is the identity, so it leaves
        // the child's world position below easy to work out.
        var scene = _content.Loader.ParseScene("""
            { "scene": "S", "objects": [
              { "name": "Player", "tag": "Player", "position": [1, 2, 3], "scale": [2, 2, 2], "rotation": [0, 0, 0, 1],
                "children": [ { "name": "Anchor", "active": false, "position": [0, 1, 0] } ] },
              { "name": "Off", "active": false, "components": [ { "type": "SoundSource", "enabled": false } ] } ] }
            """);

        Assert.Equal("S", scene.Name);
        var player = scene.Find("Player")!;
        Assert.Equal("Player", player.Tag);
        Assert.Equal(new Vector3(1, 2, 3), player.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), player.Transform.LocalScale);
        var anchor = scene.Find("Player/Anchor")!;
        Assert.False(anchor.ActiveSelf);
        // World position: the child's [0, 1, 0] is doubled by the parent's scale to [0, 2, 0] and
        // added to [1, 2, 3], giving [1, 4, 3].
        Assert.Equal(new Vector3(1, 4, 3), anchor.Transform.Position);
        Assert.False(scene.Find("Off")!.ActiveSelf);
        // Find also returns inactive objects. The component's enabled flag is separate from the
        // object's active flag, so each is checked by itself.
        Assert.False(scene.Find("Off")!.GetComponent<SoundSource>()!.IsEnabled);
    }

    [Fact]
    public void References_resolve_after_the_whole_file_including_forward_ones()
    {
        // Holder comes before the objects it names, so its references cannot be resolved while it
        // is being read. The cases cover single fields, lists, arrays and a record inside a list.
        var scene = _content.Loader.ParseScene("""
            { "scene": "S", "objects": [
              { "name": "Holder", "components": [ { "type": "AllKinds", "fields": {
                  "Target": { "ref": "Later/Deep" },
                  "Anchor": { "ref": "Later" },
                  "AnyComponent": { "ref": "Later/Deep", "component": "SoundSource" },
                  "Renderer": { "ref": "Later", "component": "ModelRenderer" },
                  "Sound": { "ref": "Later/Deep" },
                  "Levels": [ { "ref": "Later" }, { "ref": "Holder" } ],
                  "Sounds": [ { "ref": "Later/Deep", "component": "SoundSource" } ],
                  "Points": [ { "Label": "a", "Target": { "ref": "Later/Deep" } } ] } } ] },
              { "name": "Later", "components": [ { "type": "StaticMesh" }, { "type": "ModelRenderer" } ],
                "children": [ { "name": "Deep", "components": [ { "type": "SoundSource", "fields": { "Clip": "Collect" } } ] } ] } ] }
            """);

        var k = scene.Find("Holder")!.GetComponent<AllKinds>()!;
        var later = scene.Find("Later")!;
        var deep = scene.Find("Later/Deep")!;
        Assert.Same(deep, k.Target);
        // The reference names an object, and the field's type makes the loader store that object's
        // Transform.
        Assert.Same(later.Transform, k.Anchor);
        // A field typed as plain Component could hold any component, so the file says which one
        // with the component key.
        Assert.Same(deep.GetComponent<SoundSource>(), k.AnyComponent);
        Assert.Same(later.GetComponent<ModelRenderer>(), k.Renderer);
        // No component key is needed here: the field's own type, SoundSource, picks the component.
        Assert.Same(deep.GetComponent<SoundSource>(), k.Sound);
        // The second entry refers to Holder itself, so an object may hold a reference to itself.
        Assert.Equal([later, scene.Find("Holder")!], k.Levels);
        Assert.Same(deep.GetComponent<SoundSource>(), Assert.Single(k.Sounds));
        Assert.Same(deep, k.Points[0].Target);
    }

    [Fact]
    public void Include_inserts_the_template_with_overrides_and_tilde_refs_stay_inside_each_copy()
    {
        // Inside a template "~" is the root of that copy and "~/Goal" its child, while "Player"
        // has no tilde and is looked up in the including scene.
        _content.Write("layouts/piece.json", """
            { "name": "Piece", "position": [9, 9, 9], "tag": "Layout",
              "components": [ { "type": "AllKinds", "fields": {
                  "Target": { "ref": "~/Goal" }, "Anchor": { "ref": "~" }, "Levels": [ { "ref": "Player" } ] } } ],
              "children": [ { "name": "Goal", "position": [0, 5, 0] } ] }
            """);

        var scene = _content.Loader.ParseScene("""
            { "scene": "S", "objects": [
              { "name": "Player" },
              { "name": "Levels", "children": [
                { "include": "layouts/piece.json", "name": "First", "active": false, "position": [0, 10, 0], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
                { "include": "layouts/piece.json", "name": "Second" } ] } ] }
            """);

        // The name given beside the include replaces "Piece", so both copies can be found by
        // separate paths.
        var first = scene.Find("Levels/First")!;
        var second = scene.Find("Levels/Second")!;
        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);
        // Values beside the include replace the template's own: [0, 10, 0] wins over [9, 9, 9] and
        // is not added to it.
        Assert.Equal(new Vector3(0, 10, 0), first.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), first.Transform.LocalScale);
        Near(Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI / 2), first.Transform.LocalRotation);
        // Second gives just a name, so position and tag keep the template's values.
        Assert.Equal(new Vector3(9, 9, 9), second.Transform.LocalPosition);
        Assert.Equal("Layout", second.Tag);

        var a = first.GetComponent<AllKinds>()!;
        var b = second.GetComponent<AllKinds>()!;
        // Each copy must point at its own Goal. Resolving the tilde against the file instead of
        // the copy would give both the same target.
        Assert.Same(first.FindChild("Goal"), a.Target);
        Assert.Same(second.FindChild("Goal"), b.Target);
        Assert.Same(first.Transform, a.Anchor);
        // Assert.Single returns the one element, so this checks the count and the identity
        // together.
        Assert.Same(scene.Find("Player"), Assert.Single(a.Levels));
    }

    [Fact]
    public void A_top_level_include_is_a_scene_root_that_scene_references_reach_into()
    {
        _content.Write("layouts/piece.json", """{ "name": "Piece", "children": [ { "name": "Goal", "components": [ { "type": "SoundSource" } ] } ] }""");

        var scene = _content.Loader.ParseScene("""
            { "scene": "S", "objects": [
              { "name": "Player", "components": [ { "type": "AllKinds", "fields": {
                  "Target": { "ref": "Layout01/Goal" }, "Sound": { "ref": "Layout01/Goal" }, "Anchor": { "ref": "~/Layout01" } } } ] },
              { "include": "layouts/piece.json", "name": "Layout01", "tag": "Layout" } ] }
            """);

        var k = scene.Find("Player")!.GetComponent<AllKinds>()!;
        var layout = scene.Find("Layout01")!;
        Assert.Equal("Layout", layout.Tag);
        Assert.Same(layout.FindChild("Goal"), k.Target);
        Assert.Same(layout.FindChild("Goal")!.GetComponent<SoundSource>(), k.Sound);
        // Player is written directly in the scene file, where "~/" starts from the scene's top
        // level, so "~/Layout01" finds the included root.
        Assert.Same(layout.Transform, k.Anchor);
    }

    [Fact]
    public void Includes_nest_and_a_template_loads_on_its_own()
    {
        _content.Write("templates/ring.json", """{ "name": "Ring", "components": [ { "type": "SphereCollider", "fields": { "IsTrigger": true } } ] }""");
        // The tilde paths use R1 and R2, the names set beside the includes, and not the template's
        // own name, Ring.
        _content.Write("layouts/chain.json", """
            { "name": "Chain", "children": [
              { "include": "templates/ring.json", "name": "R1", "position": [0, 2, 0] },
              { "include": "templates/ring.json", "name": "R2", "position": [0, 4, 0] } ],
              "components": [ { "type": "AllKinds", "fields": { "Levels": [ { "ref": "~/R1" }, { "ref": "~/R2" } ] } } ] }
            """);

        // No scene is involved here: LoadObject takes a path under the content root and returns
        // the template's root object.
        var chain = _content.Loader.LoadObject("layouts/chain.json");

        Assert.Equal("Chain", chain.Name);
        // List equality also checks order: references stay in the order the file gives them.
        Assert.Equal([chain.FindChild("R1")!, chain.FindChild("R2")!], chain.GetComponent<AllKinds>()!.Levels);
        Assert.True(chain.FindPath("R2")!.GetComponent<Physics.SphereCollider>()!.IsTrigger);
        Assert.Equal(new Vector3(0, 4, 0), chain.FindChild("R2")!.Transform.LocalPosition);
    }

    [Fact]
    public void A_loaded_scene_runs_in_the_engine()
    {
        var scene = _content.Loader.ParseScene("""
            { "scene": "S", "objects": [
              { "name": "Cam", "components": [ { "type": "Camera" } ] },
              { "name": "Box", "components": [ { "type": "StaticMesh", "fields": { "Mesh": { "asset": "Meshes/Cube" } } },
                                               { "type": "ModelRenderer", "fields": { "_materials": [ { "asset": "Materials/Ball" } ] } } ] } ] }
            """);
        // The engine gets the same asset library as the loader, so both work with the same mesh
        // and material instances.
        var engine = new Engine(new EngineOptions { Assets = _content.Assets });
        engine.SetScene(scene);
        engine.RunFrame(1f / 60);

        // Checked after the frame has run, so that errors the engine counted while running the
        // scene show up here.
        Assert.Equal(0, engine.ErrorCount);
        Assert.NotNull(engine.Graphics.MainCamera);
        // Just Box has a renderer, so exactly one must have been registered with the graphics
        // side.
        var renderer = Assert.Single(engine.Graphics.Renderers.ToList());
        Assert.Same(_content.Assets.Load<Mesh>("Meshes/Cube"), renderer.Mesh);
        // _materials is a list in the file, and its first entry is what SharedMaterial returns.
        Assert.Equal("Ball", renderer.SharedMaterial!.Name);
    }
}

internal static class SlotListExtensions
{
    /// <summary>
    /// Copies the items with foreach into an ordinary list, in iteration order, so that
    /// Assert.Single can take it. Later changes to the slot list do not show in the copy.
    /// </summary>
    public static List<T> ToList<T>(this SlotList<T> list)
        where T : class, ISlotted
    {
        var result = new List<T>();
        foreach (var item in list)
        {
            result.Add(item);
        }

        return result;
    }
}
