using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ringrise.Platform.Physics;

/// <summary>
/// Knows why a world's tree filter is being asked. The library asks it three ways: when a moved box pairs with the
/// boxes it now overlaps; again for every kept pair at the start of every step, just before it skips the pairs
/// whose boxes do not overlap and searches the rest for contacts; and when a shape leaves the tree, where it drops
/// only the pairs the filter still passes. The second ask is most of the filter's cost (tens of thousands of pairs in
/// a bonus peak), and its answer for two apart boxes changes nothing, so such a pair is turned down there before
/// anything else of it is read. On the way out every pair must pass, or the pairs a motion test now turns down stay
/// behind, stale, until the library's slow pruning finds them.
/// </summary>
public sealed class NarrowPhaseGate
{
    /// <summary>Watches <paramref name="world"/>'s steps: the narrow phase runs from a step's start to its first solver pass.</summary>
    public NarrowPhaseGate(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.PreStep += _ => InNarrowPhase = true;
        world.PreSubStep += _ => InNarrowPhase = false;
        world.PostStep += _ => InNarrowPhase = false;
    }

    /// <summary>Whether the library is walking its kept pairs now.</summary>
    public bool InNarrowPhase { get; private set; }

    /// <summary>Whether shapes are being taken out of the tree now (see <see cref="Unpair"/>).</summary>
    public bool Unpairing { get; private set; }

    /// <summary>Passes every pair until the returned scope ends: put every removal from the library's tree in one.</summary>
    public UnpairingScope Unpair()
    {
        Unpairing = true;
        return new UnpairingScope(this);
    }

    /// <summary>Ends an <see cref="Unpair"/>.</summary>
    public readonly struct UnpairingScope(NarrowPhaseGate gate) : IDisposable
    {
        public void Dispose() => gate.Unpairing = false;
    }

    /// <summary>Whether a kept pair can be turned down at once: the narrow phase is walking it and the two boxes are apart.</summary>
    public bool Skips(RigidBodyShape a, RigidBodyShape b) =>
        InNarrowPhase && JBoundingBox.Disjoint(a.WorldBoundingBox, b.WorldBoundingBox);
}
