/*
 * Loads the outline materials from the repository's own content directory, and plays a scene
 * written as inline JSON through a real engine for one frame. Both tests build a ContentLibrary
 * from the folder that ContentRoot finds and the game's component registry, so asset paths and
 * field names are resolved by the game's own loader. Outlinee keeps its registered meshes in
 * static state, which the constructor and Dispose clear around a test.
 */
using System.Numerics;
using Ringrise.Game.Presentation;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Services;
using Ringrise.Platform.Time;

namespace Ringrise.Game.Tests.Presentation;

/// <summary>The shipped outline materials and the stored fields of both components, read the way the game reads them.</summary>
public class PresentationContentTests : IDisposable
{
    /// <summary>
    /// Runs before each test because xUnit creates a new instance per test; a mesh registered
    /// earlier would otherwise still count as registered here.
    /// </summary>
    public PresentationContentTests() => Outlinee.ResetRegisteredMeshes();

    public void Dispose()
    {
        Outlinee.ResetRegisteredMeshes();
        GC.SuppressFinalize(this);
    }

    private static string ContentRoot()
    {
        // Climbs from the test output towards the drive root and stops at the first parent whose
        // content folder holds OutlineFill.json. Probing for that file, not just the folder,
        // passes over an unrelated folder named content.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "materials", "OutlineFill.json")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("The repository's content directory was not found above the test output.");
    }

    [Fact]
    public void The_outline_materials_ship_with_the_properties_the_component_expects()
    {
        var content = new ContentLibrary(ContentRoot(), GameComponents.CreateRegistry());

        var mask = content.Assets.Load<Material>("Materials/OutlineMask")!;
        var fill = content.Assets.Load<Material>("Materials/OutlineFill")!;

        Assert.Equal(("OutlineMask", ShaderKind.OutlineMask, 8f), (mask.Name, mask.Shader, mask.GetFloat("_ZTest")));
        Assert.Equal(("OutlineFill", ShaderKind.OutlineFill), (fill.Name, fill.Shader));
        Assert.Equal(Color.White, fill.GetColor("_OutlineColor"));
        Assert.Equal((8f, 2f), (fill.GetFloat("_ZTest"), fill.GetFloat("_OutlineWidth")));
    }

    [Fact]
    public void Scene_files_set_every_stored_field_by_name()
    {
        const string Scene = """
            { "scene": "Outlined",
              "objects": [
                { "name": "Wall",
                  "components": [
                    { "type": "StaticMesh", "fields": { "Mesh": { "asset": "Meshes/Quad" } } },
                    { "type": "ModelRenderer", "fields": { "_materials": [ { "asset": "Materials/Track" } ] } },
                    { "type": "Outlinee", "fields": {
                        "outlineMode": "OutlineAndSilhouette", "outlineColor": "#FF0000", "outlineWidth": 4.5,
                        "precomputeOutline": true,
                        "bakeKeys": [ { "asset": "Meshes/Quad" } ],
                        "bakeValues": [ { "data": [ [0, 0, 1], [0, 0, 1], [0, 0, 1], [0, 1, 0] ] } ] } } ] },
                { "name": "FrameRate",
                  "components": [ { "type": "FrameRateManager", "fields": { "MaxRate": 240, "TargetFrameRate": 30 } } ] } ] }
            """;
        var content = new ContentLibrary(ContentRoot(), GameComponents.CreateRegistry());
        var quad = content.Assets.Load<Mesh>("Meshes/Quad")!;
        // The scene bakes four normals for this mesh, one per vertex, so the test's data only fits
        // while the quad has four vertices.
        Assert.Equal(4, quad.VertexCount);
        var clock = new ManualClock();
        var timing = new RecordingFrameTiming(clock);
        var engine = new Engine(new EngineOptions { Assets = content.Assets, RealClock = clock, FrameTiming = timing });

        engine.SetScene(content.Loader.ParseScene(Scene, "outlined.json"));
        engine.RunFrame(1f / 60f);

        var wall = engine.Scene!.Find("Wall")!;
        var outline = wall.GetComponent<Outlinee>()!;
        Assert.Equal((Outlinee.Mode.OutlineAndSilhouette, new Color(1, 0, 0), 4.5f), (outline.OutlineMode, outline.OutlineColor, outline.OutlineWidth));
        // The baked vectors arrive in channel 3 unchanged and in order; the odd last one, (0, 1,
        // 0), would expose a reordering. The check relies on the library handing the scene the
        // same mesh instance that was loaded above.
        Assert.Equal([new Vector3(0, 0, 1), new Vector3(0, 0, 1), new Vector3(0, 0, 1), new Vector3(0, 1, 0)], quad.ChannelAsVectors(3));
        var materials = wall.GetComponent<ModelRenderer>()!.Materials;
        Assert.Equal(["Track", "OutlineMask (Instance)", "OutlineFill (Instance)"], materials.Select(m => m.Name));
        // The mask ships with _ZTest 8, so the 4 on its instance was set for the
        // OutlineAndSilhouette mode, while the fill keeps 8.
        Assert.Equal((4f, 8f), (materials[1].GetFloat("_ZTest"), materials[2].GetFloat("_ZTest")));
        // MaxRate is what reaches the platform: 240 is applied, while the stored TargetFrameRate
        // of 30 stays on the component only.
        Assert.Equal((240, 0, -1), (timing.TargetFrameRate, timing.VSyncCount, timing.ScreenSleepTimeout));
        Assert.Equal(30f, engine.Scene.Find("FrameRate")!.GetComponent<FrameRateManager>()!.TargetFrameRate);
        Assert.Equal(0, engine.ErrorCount);
    }
}
