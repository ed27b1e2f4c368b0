using Jitter2;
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
}
