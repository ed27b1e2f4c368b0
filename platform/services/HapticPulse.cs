using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Services;

/// <summary>The haptic pulse of the game's call sites: Android's key-press haptic on Android, the named preset elsewhere.</summary>
public static class HapticPulse
{
    /// <summary>On Android <see cref="AndroidManager.HapticFeedback"/>, otherwise <paramref name="preset"/> on the engine's haptics.</summary>
    public static void Play(Engine engine, HapticPreset preset)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (PlatformInfo.IsAndroid)
        {
            AndroidManager.HapticFeedback();
        }
        else
        {
            engine.Haptics.Play(preset);
        }
    }
}
