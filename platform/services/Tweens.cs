using Ringrise.Platform.Render;

namespace Ringrise.Platform.Services;

/// <summary>
/// Colour tweens on materials. The engine advances them once per frame, after the late frame handlers and
/// before drawing, by the frame's scaled delta; a tween started during a frame takes that frame's delta as its
/// first step. Every call starts a new tween: earlier tweens of the same material keep running, and all of
/// them write the material in the order they were started, so the newest one has the last word each frame.
/// A tween ends at its target, when its material is destroyed, or when the scene unloads.
/// </summary>
public sealed class Tweens
{
    private readonly List<ColorTween> _active = [];
    private readonly Stack<ColorTween> _pool = new();

    /// <summary>Tweens still running.</summary>
    public int Count => _active.Count;

    /// <summary>
    /// The default easing, an ease-out quad: 1 − (1 − t)², fast at the start and settling onto the target.
    /// </summary>
    public static float EaseOutQuad(float t) => t * (2f - t);

    /// <summary>
    /// Moves <paramref name="material"/>'s main colour from its colour now to <paramref name="target"/> over
    /// <paramref name="seconds"/> of game time with <see cref="EaseOutQuad"/>. A duration of zero or less
    /// sets the target on the next advance.
    /// </summary>
    public void TweenColor(Material material, Color target, float seconds)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (material.IsDestroyed)
        {
            return;
        }

        var tween = _pool.Count > 0 ? _pool.Pop() : new ColorTween();
        tween.Material = material;
        tween.From = material.Color;
        tween.Target = target;
        tween.Duration = seconds > 0 ? seconds : 0;
        tween.Elapsed = 0;
        _active.Add(tween);
    }

    /// <summary>Advances every tween by <paramref name="delta"/> seconds, in start order.</summary>
    internal void Advance(float delta)
    {
        var kept = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var tween = _active[i];
            var material = tween.Material!;
            if (material.IsDestroyed)
            {
                Release(tween);
                continue;
            }

            tween.Elapsed += delta;
            if (tween.Elapsed >= tween.Duration)
            {
                material.Color = tween.Target;
                Release(tween);
                continue;
            }

            material.Color = Color.LerpUnclamped(tween.From, tween.Target, EaseOutQuad(tween.Elapsed / tween.Duration));
            _active[kept++] = tween;
        }

        _active.RemoveRange(kept, _active.Count - kept);
    }

    /// <summary>Drops every tween without touching its material (scene unload).</summary>
    internal void Clear()
    {
        foreach (var tween in _active)
        {
            Release(tween);
        }

        _active.Clear();
    }

    private void Release(ColorTween tween)
    {
        tween.Material = null;
        _pool.Push(tween);
    }

    // A class, not a struct, so the list moves references while compacting; records are pooled, so steady
    // per-frame starts allocate nothing once the pool has grown to the number running at once.
    private sealed class ColorTween
    {
        public Material? Material;
        public Color From;
        public Color Target;
        public float Duration;
        public float Elapsed;
    }
}
