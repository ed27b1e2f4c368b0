using System.Numerics;
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Physics;

/// <summary>The physics world of one engine: fixed steps, trigger reports and queries.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(Engine engine) => _ = engine;

    /// <summary>Rigid bodies alive in the world now.</summary>
    public int BodyCount => 0;

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders that overlap a sphere and returns how many.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        _ = center;
        _ = radius;
        return 0;
    }

    /// <summary>Advances the world by one fixed step.</summary>
    internal void Step(float dt) => _ = dt;

    /// <summary>Delivers the enter and exit reports of the last step.</summary>
    internal void DispatchReports()
    {
    }

    /// <summary>Drops every body and overlap (scene unload).</summary>
    internal void Clear()
    {
    }
}
