using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Physics;

/// <summary>The physics world of one engine: fixed steps and trigger reports.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(Engine engine) => _ = engine;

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

/// <summary>A collision shape on an object; a trigger volume when <see cref="IsTrigger"/> is set.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
}
