using Microsoft.Extensions.Logging;
using Ringrise.Desktop.Cli;
using Ringrise.Desktop.Hosting;
using Ringrise.Game;
using Ringrise.Platform.Scene;

namespace Ringrise.Desktop.Scenes;

/// <summary>The scene files in content/ next to the executable, read with the platform's and the game's components.</summary>
internal static class ContentScenes
{
    /// <summary>The content library, or null when there is no content directory. Malformed materials end the start.</summary>
    public static ContentLibrary? TryOpen(string contentDirectory, AssetLibrary assets, ILogger log)
    {
        if (!Directory.Exists(Path.Combine(contentDirectory, "scenes")))
        {
            log.NoContentScenes(contentDirectory);
            return null;
        }

        try
        {
            return new ContentLibrary(contentDirectory, GameComponents.CreateRegistry(), assets);
        }
        catch (SceneLoadException e)
        {
            throw new HostFailure($"cannot read the game's content: {e.Message}");
        }
    }
}
