using Microsoft.Extensions.Logging;
using Ringrise.Desktop.Hosting;
using Ringrise.Platform.Scene;

namespace Ringrise.Desktop.Scenes;

/// <summary>The scene files in content/, once the scene loader reads them.</summary>
internal static class ContentScenes
{
    /// <summary>A source over the content scenes, or null when there are none to read.</summary>
    public static ISceneSource? TryOpen(string contentDirectory, AssetLibrary assets, ILogger log)
    {
        _ = assets;
        if (!Directory.Exists(Path.Combine(contentDirectory, "scenes")))
        {
            log.NoContentScenes(contentDirectory);
        }

        return null;
    }
}
