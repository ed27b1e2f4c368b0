using System.Numerics;
using Ringrise.Game.Presentation;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Services;

namespace Ringrise.Game.Tests.Presentation;

/// <summary>
/// A fresh engine with the two outline materials registered, and a process-wide mesh set that starts empty.
/// Derive a test class from it: xunit makes one per test and disposes it afterwards.
/// </summary>
public abstract class OutlineWorld : IDisposable
{
    protected OutlineWorld(bool withMaterials = true)
    {
        Outlinee.ResetRegisteredMeshes();
        if (withMaterials)
        {
            Assets.Register("Materials/OutlineMask", MaskResource);
            Assets.Register("Materials/OutlineFill", FillResource);
        }

        Engine = new Engine(new EngineOptions { Assets = Assets, Log = Log });
        Engine.SetScene(new Scene("Outline test"));
    }

    protected AssetLibrary Assets { get; } = new();

    protected RecordingLogger Log { get; } = new();

    protected Engine Engine { get; }

    protected Material MaskResource { get; } = new("OutlineMask", ShaderKind.OutlineMask);

    protected Material FillResource { get; } = new("OutlineFill", ShaderKind.OutlineFill);

    public void Dispose()
    {
        Outlinee.ResetRegisteredMeshes();
        GC.SuppressFinalize(this);
    }

    protected void RunFrame() => Engine.RunFrame(1f / 60f);

    /// <summary>An object that draws <paramref name="mesh"/> with the given materials.</summary>
    protected static SceneObject Model(string name, Mesh mesh, params Material[] materials)
    {
        var o = new SceneObject(name);
        o.AddComponent<StaticMesh>().Mesh = mesh;
        o.AddComponent<ModelRenderer>().Materials = materials;
        return o;
    }

    protected static SceneObject Skinned(string name, Mesh mesh)
    {
        var o = new SceneObject(name);
        o.AddComponent<SkinnedRenderer>().SkinnedMesh = mesh;
        return o;
    }

    /// <summary>Adds an outline with stored fields set the way a scene file sets them (by field name).</summary>
    protected static Outlinee Outline(SceneObject o, params (string Field, object Value)[] stored)
    {
        var outline = new Outlinee();
        foreach (var (field, value) in stored)
        {
            var f = SceneFields.Find(typeof(Outlinee), field) ?? throw new ArgumentException($"'{field}' is not a stored field of the outline.");
            f.SetValue(outline, value);
        }

        o.AddComponent(outline);
        return outline;
    }

    protected static T Stored<T>(Outlinee outline, string field) => (T)SceneFields.Find(typeof(Outlinee), field)!.GetValue(outline)!;

    protected SceneObject AddRoot(SceneObject root) => Engine.Add(root);

    /// <summary>A hard-edged cube: 24 vertices, three at each corner, each with its face normal.</summary>
    protected static Mesh Cube() => Primitives.Cube();

    protected static Outlinee.ListVector3 Stored(params Vector3[] normals) => new() { data = [.. normals] };
}
