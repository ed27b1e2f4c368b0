using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ringrise.Platform.Physics;

/// <summary>
/// Knows when a world's tree filter is asked from the library's narrow phase. The library asks the filter twice
/// over: when a moved box pairs with the boxes it now overlaps, and again for every kept pair at the start of every
/// step, just before it skips the pairs whose boxes do not overlap and searches the rest for contacts. That second
/// ask is most of the filter's cost (tens of thousands of pairs in a bonus peak), and its answer for two apart boxes
/// changes nothing, so such a pair is turned down there before anything else of it is read.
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

    /// <summary>Whether a kept pair can be turned down at once: the narrow phase is walking it and the two boxes are apart.</summary>
    public bool Skips(RigidBodyShape a, RigidBodyShape b) =>
        InNarrowPhase && JBoundingBox.Disjoint(a.WorldBoundingBox, b.WorldBoundingBox);
}
