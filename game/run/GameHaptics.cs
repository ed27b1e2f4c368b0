using Ringrise.Platform.Scene;
using Ringrise.Platform.Services;

namespace Ringrise.Game.Run;

/// <summary>
/// The platform-dependent haptic pulse (system key-press pulse on Android, the named preset elsewhere), in one
/// place so every call site switches together.
/// </summary>
internal static class GameHaptics
{
    public static void Pulse(Engine engine, HapticPreset preset) => engine.Haptics.Play(preset);
}
