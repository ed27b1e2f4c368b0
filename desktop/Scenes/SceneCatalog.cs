using Ringrise.Desktop.Cli;
using Ringrise.Platform.Scene;

namespace Ringrise.Desktop.Scenes;

/// <summary>
/// Scenes by name: the built-in ones first, then the content scenes shipped next to the executable. A content
/// scene is built from its files once and kept unstarted; every load gets a copy of it, because the level scene
/// loads again for every run and copying it is several times cheaper than building it. The level's eleven layouts
/// are left out of that copy: a run places one, which is copied when it is placed.
/// </summary>
internal sealed class SceneCatalog(ContentLibrary? content, AssetLibrary assets) : ISceneSource
{
    /// <summary>The scenes named to a player who asks for one that does not exist, each with what a player calls it.</summary>
    private static readonly (string Name, string Said)[] PlayerScenes = [(PlayOptions.DefaultScene, "the title screen"), (Headless.RunObserver.LevelScene, "the level")];

    private readonly Dictionary<string, (Scene Scene, IReadOnlySet<SceneObject> Layouts)> _built = new(StringComparer.Ordinal);

    /// <summary>When set, every entry of the level's layout list is this layout, so every draw places it.</summary>
    public int? HeldLayout { get; init; }

    public Scene Build(string name)
    {
        if (BuiltInScenes.TryBuild(name, assets) is { } builtIn)
        {
            return builtIn;
        }

        if (content is null)
        {
            throw new SceneLoadException($"No scene named '{name}' (no content scenes; built in: {string.Join(", ", BuiltInScenes.Names)}).");
        }

        if (!_built.TryGetValue(name, out var original))
        {
            var scene = content.Build(name);
            if (HeldLayout is { } k)
            {
                HoldLayout(scene, k);
            }

            original = _built[name] = (scene, Layouts(scene));
        }

        return original.Scene.Copy(original.Layouts);
    }

    /// <summary>The layouts a scene's level control places: templates that are only ever spawned.</summary>
    private static HashSet<SceneObject> Layouts(Scene scene)
    {
        var layouts = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        foreach (var o in scene.AllObjects())
        {
            if (o.GetComponent<Game.Run.LevelControl>() is { } control)
            {
                layouts.UnionWith(control.Levels);
            }
        }

        return layouts;
    }

    private static void HoldLayout(Scene scene, int index)
    {
        foreach (var o in scene.AllObjects())
        {
            if (o.GetComponent<Game.Run.LevelControl>() is { } control && index < control.Levels.Length)
            {
                control.Levels = Enumerable.Repeat(control.Levels[index], control.Levels.Length).ToArray();
            }
        }
    }

    /// <summary>
    /// The scene to start on. While the content has no title scene the default start falls back to the demo
    /// course; a name nobody knows is a bad argument.
    /// </summary>
    public string ResolveStart(PlayOptions options, out bool fellBack)
    {
        fellBack = false;
        var known = content?.SceneNames ?? [];
        if (BuiltInScenes.Has(options.Scene) || known.Contains(options.Scene, StringComparer.Ordinal))
        {
            return options.Scene;
        }

        if (!options.SceneGiven)
        {
            fellBack = true;
            return BuiltInScenes.Demo;
        }

        // The scenes a player starts on: the others (built in or in the content) are for tests and benchmarks, and
        // only the demo course stands in for content that is missing.
        var playable = PlayerScenes.Where(p => known.Contains(p.Name, StringComparer.Ordinal)).Select(p => $"'{p.Name}' ({p.Said})").ToList();
        var all = playable.Count > 0 ? string.Join(" or ", playable) : $"'{BuiltInScenes.Demo}'";
        throw new HostFailure($"no scene named '{options.Scene}': --scene takes {all}", ExitCodes.BadArguments);
    }
}
