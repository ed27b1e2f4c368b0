using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ringrise.Platform.Physics;

/// <summary>
/// The simulation settings every world and body starts with: the physics defaults of this engine. They are chosen
/// for the game's load peak, thousands of small colliding pieces that live a few seconds, by cost and by look:
/// four solver and two relaxation iterations cost about half of the library's six and four in the solve stage,
/// and bursts scatter and tumble the same; extra resting contact points only steady stacks, which falling pieces
/// never form. Benchmarks try other candidates by setting these before they make a world.
/// </summary>
internal static class PhysicsSettings
{
    /// <summary>Solver and relaxation iterations per step (the library's own default is 6 and 4).</summary>
    public static (int Solver, int Relaxation) Iterations = (4, 2);

    /// <summary>Extra contact points between resting flat faces (the library's default: on).</summary>
    public static bool AuxiliaryContacts = false;

    // Note: the library's sleep settings stay. Pieces fall along the course for all of their 3 s and never rest, so
    // no threshold lets them sleep; what does rest (a body on a floor in a test) sleeps as the library would have it.

    /// <summary>Seconds a body must stay below the thresholds before it may sleep (the library's default: 1 s).</summary>
    public static double SleepAfter = 1.0;

    /// <summary>Angular (rad/s) and linear (units/s) speeds under which a body counts as resting (library: about 0.32 each).</summary>
    public static (float Angular, float Linear) SleepBelow = (0.31622776f, 0.31622776f);

    /// <summary>
    /// Applies the world settings to a fresh library world. A world stepped on the calling thread must repeat
    /// exactly (headless runs, replays, tests), so it solves in the library's fixed order.
    /// </summary>
    public static void Apply(World world, bool multithreaded)
    {
        world.SolverIterations = Iterations;
        world.EnableAuxiliaryContactPoints = AuxiliaryContacts;

        // Note: in the regular order two processes with the same seed drift apart as soon as pieces touch pieces
        // (a recording replayed in a new process ended in another state hash). The fixed order costs about a
        // tenth more at the debris peak on one thread; worker threads keep the faster order, since a window run
        // is never replayed.
        world.SolveMode = multithreaded ? SolveMode.Regular : SolveMode.Deterministic;
    }

    /// <summary>Applies the body settings to a fresh library body.</summary>
    public static void Apply(JBody body)
    {
        body.DeactivationTime = TimeSpan.FromSeconds(SleepAfter);
        body.DeactivationThreshold = SleepBelow;
    }

    /// <summary>Whether the broad phase pairs two moving bodies only when their motion can bring them together (see <see cref="MayMeet(RigidBodyShape, RigidBodyShape)"/>).</summary>
    public static bool PairByMotion = true;

    /// <summary>
    /// Whether a world pairs by motion. Only worlds on worker threads do: the library grows a box that leaves its
    /// tree by an unseeded random share of its speed, so when a box is looked at again differs from process to
    /// process, and a pair the motion test turned down is then taken up sooner or later. Contacts would then differ
    /// between a recording and its replay; with the plain test every touching pair is paired whenever it happens.
    /// </summary>
    public static bool PairsByMotion(bool multithreaded) => PairByMotion && multithreaded;

    /// <summary>
    /// How far ahead (s) and with what slack (units) <see cref="MayMeet(RigidBodyShape, RigidBodyShape)"/> looks. A
    /// fast piece leaves its enlarged box, and is paired again, within about 0.2 s. In the game's bonus peak 0.3 s
    /// and 0.1 left out 2 of 77,500 overlapping piece pairs (0.25 s and 0.2: 2 of 75,000, with a third more pairs;
    /// 0.1 s and 0.05: 220); pieces resting in piles, which the game's never do, miss more (0.04 %).
    /// </summary>
    public static (float Seconds, float Slack) PairReach = (0.3f, 0.1f);

    /// <summary>
    /// Whether touching moving bodies whose centres part faster than <see cref="PartingSpeed"/> are left unpaired. A
    /// burst's 4 × 4 × 4 block is made touching itself and flies apart at once; pairing it made and dropped about 470
    /// contacts a burst that never pushed. In the game's bonus peak this leaves out a third of the contacts and
    /// almost half of the potential pairs.
    /// </summary>
    public static bool SkipParting = true;

    /// <summary>Units/s at which two touching bodies' centres must move apart to be left unpaired.</summary>
    public static float PartingSpeed = 1f;

    /// <summary>
    /// Whether, in worlds that pair by motion, a shape put on a moving body joins the broad phase's tree when the next
    /// step starts (after the game's pushes of the frame) instead of at once. A burst's block is made at rest,
    /// touching itself, and the explosion that sends it apart comes after: added at once, the block was paired with
    /// itself (about 290 pairs a burst) before any piece moved, and the motion test turned those pairs down in every
    /// later step until the library's slow pruning dropped them. Added at the step, the same test sees the pieces
    /// part and pairs none of them; the step's first contact search meets the same pairs either way.
    /// </summary>
    public static bool ShapesJoinAtStep = true;

    /// <summary>
    /// Whether a moving body whose one collider is a small box (the debris of bursts) is a piece: the library
    /// simulates the body without its shape, and the world finds the box's contacts itself, with other pieces on its
    /// grid and with everything else in a small tree of its own.
    /// </summary>
    public static bool PiecesOnGrid = true;

    /// <summary>Largest box (its diagonal, in units) that goes on the grid: the grid's cells are as large as its largest box.</summary>
    public static float GridPieceSize = 1f;

    /// <summary>
    /// Whether two shapes can touch before the broad phase looks at them again. The library pairs every shape whose
    /// enlarged box (grown by a tenth of a second of its own speed) overlaps another's when it re-enters its tree, and
    /// keeps the pair until its pruning (1/128 of the pairs a step) finds it stale: a burst of debris flying out
    /// together leaves hundreds of pairs per piece that will never touch. Two dynamic bodies are paired only when the
    /// gap between their boxes can close at their relative speed within the reach; gravity moves both alike, and the
    /// body whose speed the game changes is looked at again at once (<see cref="PhysicsWorld"/> refreshes it).
    /// Anything static or kinematic is always paired.
    /// </summary>
    public static bool MayMeet(RigidBodyShape a, RigidBodyShape b) => MayMeet(a, b, PairReach, SkipParting);

    /// <summary><see cref="MayMeet(RigidBodyShape, RigidBodyShape)"/> with another reach and parting rule (benchmarks compare two in one run).</summary>
    public static bool MayMeet(RigidBodyShape a, RigidBodyShape b, (float Seconds, float Slack) reach, bool skipParting) =>
        MayMeet(a.WorldBoundingBox, a.RigidBody, b.WorldBoundingBox, b.RigidBody, reach, skipParting);

    /// <summary><see cref="MayMeet(RigidBodyShape, RigidBodyShape)"/> for two shapes' boxes and bodies given apart (a piece's body does not carry its shape).</summary>
    public static bool MayMeet(in JBoundingBox boxA, JBody? ba, in JBoundingBox boxB, JBody? bb) =>
        MayMeet(boxA, ba, boxB, bb, PairReach, SkipParting);

    private static bool MayMeet(in JBoundingBox boxA, JBody? ba, in JBoundingBox boxB, JBody? bb, (float Seconds, float Slack) reach, bool skipParting)
    {
        // Boxes first: most pairs the broad phase asks about are touching or near, and need no speeds.
        var (seconds, slack) = reach;
        var gapX = Gap(boxA.Min.X, boxA.Max.X, boxB.Min.X, boxB.Max.X);
        var gapY = Gap(boxA.Min.Y, boxA.Max.Y, boxB.Min.Y, boxB.Max.Y);
        var gapZ = Gap(boxA.Min.Z, boxA.Max.Z, boxB.Min.Z, boxB.Max.Z);
        var near = MathF.Abs(gapX) <= slack && MathF.Abs(gapY) <= slack && MathF.Abs(gapZ) <= slack;
        if ((near && !skipParting) || !PairByMotion)
        {
            return true;
        }

        if (ba is null || bb is null || ba.MotionType != MotionType.Dynamic || bb.MotionType != MotionType.Dynamic)
        {
            return true;
        }

        var v = bb.Velocity - ba.Velocity;
        if (near)
        {
            // Touching pieces that fly apart (a fresh burst's block) push nothing: their contacts would only be
            // made and dropped again. They are looked at again when either leaves its enlarged box.
            var d = bb.Position - ba.Position;
            return JVector.Dot(d, v) < PartingSpeed * d.Length();
        }

        // B's speed towards A along each axis must close that axis's gap within the reach.
        return Closes(gapX, v.X, seconds, slack) && Closes(gapY, v.Y, seconds, slack) && Closes(gapZ, v.Z, seconds, slack);
    }

    /// <summary>Gap along one axis from A to B: positive when B lies above A, negative when below, 0 when they overlap.</summary>
    private static float Gap(float minA, float maxA, float minB, float maxB) =>
        minB > maxA ? minB - maxA : maxB < minA ? maxB - minA : 0f;

    /// <summary>Whether a gap (signed as <see cref="Gap"/>) closes at B's relative speed <paramref name="v"/> within the reach.</summary>
    private static bool Closes(float gap, float v, float seconds, float slack) =>
        gap > 0 ? gap <= (MathF.Max(0, -v) * seconds) + slack : -gap <= (MathF.Max(0, v) * seconds) + slack;
}
