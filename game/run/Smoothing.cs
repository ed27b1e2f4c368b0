using System.Numerics;

namespace Ringrise.Game.Run;

/// <summary>The game's one smoothing rule: move a fraction of the way to the target, the fraction growing with speed × delta.</summary>
public static class Smoothing
{
    /// <summary>The fraction of the way covered in one step: speed × delta, kept within 0 … 1.</summary>
    public static float Factor(float speed, float delta)
    {
        var t = speed * delta;
        return t < 0f ? 0f : t > 1f ? 1f : t;
    }

    /// <summary>p + (target − p) × t, written out so the arithmetic is exactly that (not a blend of both ends).</summary>
    public static Vector3 Step(Vector3 p, Vector3 target, float speed, float delta) => p + ((target - p) * Factor(speed, delta));
}
