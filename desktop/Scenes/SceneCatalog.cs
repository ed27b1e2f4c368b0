using Ringrise.Desktop.Cli;
using Ringrise.Platform.Scene;

namespace Ringrise.Desktop.Scenes;

/// <summary>
/// Scenes by name: the built-in ones first, then the content scenes shipped next to the executable. A content
/// scene is built from its files once and kept unstarted; every load gets a copy of it, because the level scene
/// loads again for every run and copying it is several times cheaper than building it.
/// </summary>
internal sealed class SceneCatalog(ContentLibrary? content, AssetLibrary assets) : ISceneSource
{
    /// <summary>The scenes named to a player who asks for one that does not exist.</summary>
    private static readonly string[] PlayerScenes = [PlayOptions.DefaultScene, Headless.RunObserver.LevelScene];

    private readonly Dictionary<string, Scene> _built = new(StringComparer.Ordinal);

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
            original = content.Build(name);
            if (HeldLayout is { } k)
            {
                HoldLayout(original, k);
            }

            _built[name] = original;
        }

        return original.Copy();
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
        var playable = known.Where(PlayerScenes.Contains).ToList();
        var all = string.Join(", ", (playable.Count > 0 ? playable : [BuiltInScenes.Demo]).Select(n => $"'{n}'"));
        throw new HostFailure($"no scene named '{options.Scene}' (there are {all})", ExitCodes.BadArguments);
    }
}
