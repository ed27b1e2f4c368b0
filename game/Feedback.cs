using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Services;

namespace Ringrise.Game;

/// <summary>
/// The engine services the track pieces and panels reach through one call each, so a change of binding
/// underneath touches one file.
/// </summary>
internal static class Feedback
{
    /// <summary>The platform-dependent haptic pulse: the key-press haptic on Android, the named preset elsewhere.</summary>
    public static void Pulse(Engine engine, HapticPreset preset) => HapticPulse.Play(engine, preset);

    /// <summary>Cues a presentation effect at <paramref name="source"/>: nothing of the scene changes.</summary>
    public static void Cue(Engine engine, int kind, SceneObject source) =>
        engine.Graphics.Cues.Post(kind, source, source.Transform.Position);

    /// <summary>Eases <paramref name="material"/>'s main colour to <paramref name="target"/> over <paramref name="seconds"/> with the default easing.</summary>
    public static void TweenColor(Engine engine, Material material, Color target, float seconds) =>
        engine.Tweens.TweenColor(material, target, seconds);
}
