/*
 * Loads the repository's real content through ContentLibrary, then runs the Demo scene for one
 * frame, so a broken material, mesh name or scene file fails here. The expected object counts
 * belong to that scene and must change along with it.
 */
using Ringrise.Platform.Physics;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Tests;

public sealed class SceneFilesContentTests
{
    [Fact]
    public void The_demo_scene_and_the_shipped_materials_load()
    {
        var content = new ContentLibrary(ContentDir.RepoContent, ComponentRegistry.WithPlatform());

        foreach (var file in Directory.EnumerateFiles(Path.Combine(content.Root, "materials"), "*.json"))
        {
            var stem = Path.GetFileNameWithoutExtension(file);
            Assert.NotNull(content.Assets.Load<Material>("Materials/" + stem));
        }

        Assert.Equal(Color.White, content.Assets.Load<Material>("Materials/Default")!.Color);
        foreach (var mesh in (string[])["Cube", "Sphere", "Ring", "Quad"])
        {
            Assert.NotNull(content.Assets.Load<Mesh>("Meshes/" + mesh));
        }

        var engine = new Engine(new EngineOptions { Assets = content.Assets, Scenes = content });
        engine.LoadSceneNow("Demo");
        // A frame is run because component failures are counted in ErrorCount and not thrown, so
        // loading alone could hide them.
        engine.RunFrame(1f / 60);

        Assert.Equal(0, engine.ErrorCount);
        Assert.Equal("Demo", engine.Scene!.Name);
        Assert.NotNull(engine.Graphics.MainCamera);
        Assert.NotNull(engine.Graphics.Lighting);
        Assert.Equal(3, engine.Graphics.Renderers.Count);
        Assert.NotNull(engine.Scene.Find("Sphere")!.GetComponent<SphereCollider>());
        // Scene fields and direct loads must give the same mesh instance for one asset name.
        Assert.Same(content.Assets.Load<Mesh>("Meshes/Sphere"), engine.Scene.Find("Sphere")!.GetComponent<StaticMesh>()!.Mesh);
    }
}
