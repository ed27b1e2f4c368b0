using Ringrise.Desktop.Cli;
using Ringrise.Platform.Scene;

namespace Ringrise.Desktop.Scenes;

/// <summary>Scenes by name: the built-in ones first, then the content scenes shipped next to the executable.</summary>
internal sealed class SceneCatalog(ISceneSource? content, AssetLibrary assets) : ISceneSource
{
    public bool HasContent => content is not null;

    public Scene Build(string name)
    {
        if (BuiltInScenes.TryBuild(name, assets) is { } builtIn)
        {
            return builtIn;
        }

        return content?.Build(name) ?? throw new SceneLoadException($"No scene named '{name}' (no content scenes yet; built in: {string.Join(", ", BuiltInScenes.Names)}).");
    }

    /// <summary>
    /// The scene to start on. While there are no content scenes the default start falls back to the demo; a name
    /// nobody knows is a bad argument.
    /// </summary>
    public string ResolveStart(PlayOptions options, out bool fellBack)
    {
        fellBack = false;
        if (content is not null || BuiltInScenes.Has(options.Scene))
        {
            return options.Scene;
        }

        if (!options.SceneGiven)
        {
            fellBack = true;
            return BuiltInScenes.Demo;
        }

        throw new HostFailure($"no scene named '{options.Scene}' (no content scenes yet; built in: {string.Join(", ", BuiltInScenes.Names)})", ExitCodes.BadArguments);
    }
}
