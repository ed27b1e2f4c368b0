/*
 * Supplies what the scene-file tests load into and load from. AllKinds is a component whose
 * fields, some holding ListVector3 and Waypoint records, a file fills by name once ContentDir has
 * registered the class. The ContentDir constructor makes the directory, the registry and the asset
 * library before the loader, which takes all three. A test writes its files with Write or
 * WriteBytes before it loads them, and Dispose deletes the directory.
 */
using System.Numerics;
using Ringrise.Platform.Audio;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Tests;

public enum SampleMode
{
    None,
    OutlineAll,
    OutlineVisible,
}

/// <summary>A nested record as the bake step stores smoothed normals.</summary>
public sealed class ListVector3
{
    public List<Vector3> data = [];
}

public sealed class Waypoint
{
    public string Label = "";

    public SceneObject? Target;
}

/// <summary>One field of every kind a scene file can hold.</summary>
public sealed class AllKinds : Component
{
    public bool Flag;
    public int Count;
    public long Big;
    public byte Small;
    public float Speed;
    public double Precise;
    public string Label = "";
    /// <summary>
    /// Starts non-null, so a test that finds null here knows the file's null was really stored.
    /// </summary>
    public string? Nothing = "set";
    public SampleMode Mode;
    public Vector2 V2;
    public Vector3 V3;
    public Vector4 V4;
    /// <summary>
    /// Same type as Quat: a file may give three numbers, read as degrees, or four, read as
    /// quaternion components.
    /// </summary>
    public Quaternion Euler;
    public Quaternion Quat;
    public Color Hex;
    public Color HexAlpha;
    public Color Floats;
    public int? MaybeCount;
    public int[] Ints = [];
    public List<string> Names = [];
    public List<Color> Colors = [];
    public SampleMode[] Modes = [];
    public SceneObject? Target;
    public Transform? Anchor;
    public Component? AnyComponent;
    public Renderer? Renderer;
    public SoundSource? Sound;
    public List<SceneObject> Levels = [];
    public SoundSource[] Sounds = [];
    public Material? Mat;
    public Mesh? Mesh;
    public IAsset? AnyAsset;
    public ListVector3? Normals;
    public List<ListVector3> NormalLists = [];
    public Waypoint? Point;
    public List<Waypoint> Points = [];

#pragma warning disable IDE0044, CS0169, CS0649 // Set only by scene files (or, for _notStored, never: a file naming it must fail).
    /// <summary>
    /// The attribute opens a private field to scene files; Hidden lets tests read the result.
    /// </summary>
    [SceneField]
    private float _hidden;

    private float _notStored;
#pragma warning restore IDE0044, CS0169, CS0649

    public float Hidden => _hidden;
}

/// <summary>A temporary content directory with files written by the test, deleted afterwards.</summary>
public sealed class ContentDir : IDisposable
{
    public ContentDir()
    {
        // The random name keeps tests that run at the same time out of each other's files.
        Root = Path.Combine(Path.GetTempPath(), "ringrise-scenefiles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Registry = ComponentRegistry.WithPlatform();
        Registry.Register<AllKinds>("AllKinds");
        Assets = new AssetLibrary();
        ContentLibrary.RegisterMeshes(Assets);
        // Stands beside the built-in meshes so that files can refer to a material by a known path.
        Assets.Register("Materials/Ball", new Material("Ball"));
        Loader = new SceneFileLoader(Registry, Assets, Root);
    }

    public string Root { get; }

    public ComponentRegistry Registry { get; }

    public AssetLibrary Assets { get; }

    public SceneFileLoader Loader { get; }

    /// <summary>The repository's own content directory.</summary>
    public static string RepoContent
    {
        get
        {
            // Climbs from the test binaries' folder until a parent holds the solution file, so the
            // result does not depend on the working directory.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Ringrise.slnx")))
                {
                    return Path.Combine(dir.FullName, "content");
                }
            }

            throw new InvalidOperationException("Repository root not found above " + AppContext.BaseDirectory);
        }
    }

    public ContentDir Write(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        // The path may name a subfolder such as layouts, which WriteAllText would not create.
        // Returning this allows chained calls.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public ContentDir WriteBytes(string relativePath, byte[] bytes)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
