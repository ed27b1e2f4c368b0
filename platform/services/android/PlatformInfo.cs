using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ringrise.Platform.Services;

/// <summary>
/// Which platform the process runs on. An Android host installs its runtime bridge at start with
/// <see cref="UseAndroid"/>; every other host leaves it unset and so reports "not Android".
/// </summary>
public static class PlatformInfo
{
    /// <summary>The bridge to the Android runtime, or null when not on Android.</summary>
    public static IAndroidRuntime? AndroidRuntime { get; private set; }

    /// <summary>True when an Android runtime bridge is installed.</summary>
    public static bool IsAndroid => AndroidRuntime is not null;

    /// <summary>Where Android bridge failures are reported.</summary>
    internal static ILogger Log { get; private set; } = NullLogger.Instance;

    /// <summary>
    /// Installs <paramref name="runtime"/> as the process's Android bridge (null: back to "not Android"). The haptic
    /// manager made against an earlier bridge is dropped, so the next pulse makes a new one.
    /// </summary>
    public static void UseAndroid(IAndroidRuntime? runtime, ILogger? log = null)
    {
        AndroidRuntime = runtime;
        Log = log ?? NullLogger.Instance;
        AndroidManager.Reset();
    }
}
