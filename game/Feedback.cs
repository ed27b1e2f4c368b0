using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Services;

namespace Ringrise.Game;

/// <summary>
/// The few engine services the track pieces and panels reach through one call each, so switching the binding
/// underneath (the platform-aware pulse, the engine's tween runner) touches one file.
/// </summary>
internal static class Feedback
{
    /// <summary>The platform-dependent haptic pulse: the key-press haptic on Android, the named preset elsewhere.</summary>
    public static void Pulse(Engine engine, HapticPreset preset) => engine.Haptics.Play(preset);

    /// <summary>Eases <paramref name="material"/>'s main colour to <paramref name="target"/> over <paramref name="seconds"/>.</summary>
    /// <remarks>Interim: sets the colour at once until the engine's tween runner is in place.</remarks>
    public static void TweenColor(Engine engine, Material material, Color target, float seconds)
    {
        _ = engine;
        _ = seconds;
        material.Color = target;
    }
}
