using System.Text.Json;
using Ringrise.Platform.Render;

namespace Ringrise.Platform.Scene;

/// <summary>
/// The game's content directory: materials from <c>materials/*.json</c> and the built-in meshes in an
/// <see cref="AssetLibrary"/>, scenes from <c>scenes/NAME.json</c>, templates and layouts by path.
/// </summary>
public sealed class ContentLibrary : ISceneSource
{
    public const string MaterialPrefix = "Materials/";
    public const string MeshPrefix = "Meshes/";

    private static readonly HashSet<string> MaterialKeys = ["name", "shader", "color", "colors", "floats"];

    /// <summary>Opens a content directory and loads its materials.</summary>
    /// <param name="root">The content directory.</param>
    /// <param name="registry">Component classes by the names files use.</param>
    /// <param name="assets">The library to fill (normally the engine's); a new one when null.</param>
    /// <exception cref="SceneLoadException">The directory is missing or a material file is malformed.</exception>
    public ContentLibrary(string root, ComponentRegistry registry, AssetLibrary? assets = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        ArgumentNullException.ThrowIfNull(registry);
        Root = Path.GetFullPath(root);
        if (!Directory.Exists(Root))
        {
            throw new SceneLoadException(SceneLoadSite.OneLine($"Content directory '{Root}' not found."));
        }

        Registry = registry;
        Assets = assets ?? new AssetLibrary();
        RegisterMeshes(Assets);
        LoadMaterials();
        Loader = new SceneFileLoader(registry, Assets, Root);
    }

    /// <summary>The content directory that ships next to the executable.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public string Root { get; }

    public ComponentRegistry Registry { get; }

    public AssetLibrary Assets { get; }

    public SceneFileLoader Loader { get; }

    /// <summary>Names of the scenes in <c>scenes/</c> (by file name).</summary>
    public IReadOnlyList<string> SceneNames
    {
        get
        {
            var dir = Path.Combine(Root, "scenes");
            return Directory.Exists(dir)
                ? [.. Directory.EnumerateFiles(dir, "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal)!]
                : [];
        }
    }

    /// <summary>Adds the generated primitives as "Meshes/Cube", "Meshes/Sphere", "Meshes/SphereFine", "Meshes/Ring", "Meshes/Gem" and "Meshes/Quad".</summary>
    public static void RegisterMeshes(AssetLibrary assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        assets.Register(MeshPrefix + "Cube", Primitives.Cube());
        assets.Register(MeshPrefix + "Sphere", Primitives.Sphere());

        // For a ball drawn large (the title's): enough facets that its outline shell reads as a circle.
        assets.Register(MeshPrefix + "SphereFine", Primitives.Sphere(24, 36));
        assets.Register(MeshPrefix + "Ring", Primitives.Ring());
        assets.Register(MeshPrefix + "Gem", Primitives.Gem());
        assets.Register(MeshPrefix + "Quad", Primitives.Quad());
    }

    /// <summary>The content-relative file of a scene, such as "scenes/Level 1.json".</summary>
    public static string ScenePath(string name) => "scenes/" + name + ".json";

    /// <summary>Builds a fresh copy of the named scene from <c>scenes/NAME.json</c>; the file's "scene" must be the name.</summary>
    public Scene Build(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0 || name.Contains('/', StringComparison.Ordinal) || name.Contains('\\', StringComparison.Ordinal)
            || name.StartsWith('.') || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            throw new SceneLoadException(SceneLoadSite.OneLine($"Unknown scene {SceneLoadSite.Quote(name)}: not a scene name."));
        }

        var file = ScenePath(name);
        if (!File.Exists(Path.Combine(Root, file)))
        {
            throw new SceneLoadException(SceneLoadSite.OneLine($"Unknown scene {SceneLoadSite.Quote(name)}: {file} not found in {Root}."));
        }

        return Loader.LoadScene(file, name);
    }

    /// <summary>Builds the one object tree of a template or layout file, such as "layouts/layout01.json".</summary>
    public SceneObject BuildTemplate(string relativePath) => Loader.LoadObject(relativePath);

    /// <summary>
    /// A material from its file: <c>{"name": "X", "shader": "Lit", "color": "#F5F7FA", "colors": {"_OutlineColor": "#FFFFFF"},
    /// "floats": {"_ZTest": 8}}</c>. Every key is optional; the name defaults to <paramref name="defaultName"/>.
    /// </summary>
    public static Material ParseMaterial(JsonElement root, string defaultName, string display)
    {
        var site = new SceneLoadSite(display);
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw site.Error($"a material file holds an object, not {SceneLoadSite.Describe(root)}");
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in root.EnumerateObject())
        {
            if (!MaterialKeys.Contains(p.Name) || !seen.Add(p.Name))
            {
                throw site.AtField(p.Name).Error(seen.Contains(p.Name) && MaterialKeys.Contains(p.Name)
                    ? "written twice"
                    : $"unknown material key {SceneLoadSite.Quote(p.Name)} (expected one of {string.Join(", ", MaterialKeys)})");
            }
        }

        var name = defaultName;
        if (root.TryGetProperty("name", out var nameElement))
        {
            name = nameElement.ValueKind == JsonValueKind.String
                ? nameElement.GetString()!
                : throw site.AtField("name").Error($"expected a string, got {SceneLoadSite.Describe(nameElement)}");
        }

        var shader = root.TryGetProperty("shader", out var shaderElement)
            ? (ShaderKind)SceneFileLoader.ReadEnum(shaderElement, typeof(ShaderKind), site.AtField("shader"))
            : ShaderKind.Lit;
        var material = new Material(name, shader);
        if (root.TryGetProperty("color", out var color))
        {
            material.Color = SceneFileLoader.ReadColor(color, site.AtField("color"));
        }

        foreach (var (key, value) in Properties(root, "colors", site))
        {
            material.SetColor(key, SceneFileLoader.ReadColor(value, site.AtField("colors").AtMember(key)));
        }

        foreach (var (key, value) in Properties(root, "floats", site))
        {
            material.SetFloat(key, SceneFileLoader.ReadFloat(value, site.AtField("floats").AtMember(key)));
        }

        return material;
    }

    private static IEnumerable<(string Key, JsonElement Value)> Properties(JsonElement root, string key, SceneLoadSite site)
    {
        if (!root.TryGetProperty(key, out var element))
        {
            yield break;
        }

        if (element.ValueKind != JsonValueKind.Object)
        {
            throw site.AtField(key).Error($"expected an object of property values, got {SceneLoadSite.Describe(element)}");
        }

        foreach (var p in element.EnumerateObject())
        {
            yield return (p.Name, p.Value);
        }
    }

    private void LoadMaterials()
    {
        var dir = Path.Combine(Root, "materials");
        if (!Directory.Exists(dir))
        {
            return;
        }

        foreach (var file in Directory.EnumerateFiles(dir, "*.json").Order(StringComparer.Ordinal))
        {
            var stem = Path.GetFileNameWithoutExtension(file);
            var display = "materials/" + Path.GetFileName(file);
            try
            {
                using var doc = SceneFileLoader.ReadDocument(file, display, new SceneLoadSite(display), Root);
                Assets.Register(MaterialPrefix + stem, ParseMaterial(doc.RootElement, stem, display));
            }
            catch (SceneLoadException)
            {
                throw;
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                throw new SceneLoadSite(display).Error(ex.Message, ex);
            }
        }
    }
}
