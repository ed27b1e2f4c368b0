using System.Runtime.ExceptionServices;
using Jitter2;
using Ringrise.Platform.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ringrise.Platform.Physics;

// The library's step may run on a thread of its own while the caller does other work (the window draws the frame
// before). That step reads and writes only the library's bodies and shapes; everything of ours that touches them
// (syncing poses in, writing them back, trigger overlaps, queries, bodies joining or leaving, velocities, forces,
// sleep) runs before it starts or after it is joined, and throws if called while it runs.
public sealed partial class PhysicsWorld
{
    private SolverThread? _solver;
    private bool _inFlight;

    // Collector totals when a step was sent to the background, for CountLibraryBytes: everything allocated until
    // the join, less what this thread allocated meanwhile (the caller's drawing), is the library's.
    private long _flightMark;
    private long _flightOwnMark;

    /// <summary>Whether the library's step was started and not joined yet (see <see cref="StartStep"/>).</summary>
    public bool StepInFlight => _inFlight;

    /// <summary>Milliseconds the last step spent in the library's own step.</summary>
    public double LastSolveMs { get; private set; }

    /// <summary>Sums of <see cref="LastSolveMs"/> and <see cref="LastGridMs"/> over every step so far, for benchmarks that split a frame's physics.</summary>
    public (double SolveMs, double GridMs) StepTotals { get; private set; }

    /// <summary>Of <see cref="LastSolveMs"/>, what the caller waited for when it joined a step run in the background; the rest ran beside its work.</summary>
    public double LastJoinWaitMs { get; private set; }

    /// <summary>A body of the library, once no step is running beside the caller.</summary>
    internal JBody Idle(JBody body)
    {
        ThrowIfStepInFlight();
        return body;
    }

    internal void ThrowIfStepInFlight()
    {
        if (_inFlight)
        {
            throw new InvalidOperationException("The physics world was used while its step ran in the background; the step must be finished first.");
        }
    }

    /// <summary>Joins and finishes a step still in flight (a scene unload, or a host that stops between the halves).</summary>
    internal void FinishStepInFlight()
    {
        if (_inFlight)
        {
            FinishStep();
        }
    }

    private void StartSolve(float dt, bool inBackground)
    {
        _inFlight = true;
        LastJoinWaitMs = 0;
        if (inBackground)
        {
            _flightMark = LibraryStepMark();
            _flightOwnMark = LibraryMark();
            (_solver ??= new SolverThread(_world, _multithreaded, _engine, _beforeStep)).Start(dt);
            return;
        }

        var start = Seconds(_engine);
        var mark = LibraryStepMark();
        try
        {
            BeforeStep();
            _world.Step(dt, _multithreaded);
        }
        finally
        {
            LastSolveMs = (Seconds(_engine) - start) * 1000.0;
            StepTotals = (StepTotals.SolveMs + LastSolveMs, StepTotals.GridMs + LastGridMs);
            LibraryStepCount(mark);
        }
    }

    private void JoinSolve()
    {
        if (!_inFlight)
        {
            throw new InvalidOperationException("No physics step was started.");
        }

        try
        {
            if (_solver is { Running: true } solver)
            {
                var start = Seconds(_engine);
                solver.Join();
                LastJoinWaitMs = (Seconds(_engine) - start) * 1000.0;
                LastSolveMs = solver.SolveMs;
                StepTotals = (StepTotals.SolveMs + LastSolveMs, StepTotals.GridMs + LastGridMs);
                if (CountLibraryBytes)
                {
                    LibraryBytes += GC.GetTotalAllocatedBytes(precise: true) - _flightMark - (GC.GetAllocatedBytesForCurrentThread() - _flightOwnMark);
                }
            }
        }
        finally
        {
            _inFlight = false;
        }
    }

    // Steps are timed only when the engine has a clock for them (a benchmark's).
    private static double Seconds(Engine engine) => engine.StepClock?.Seconds ?? 0;

    /// <summary>
    /// One long-lived thread that runs the library's step when told (its worker pool joins in as usual); a
    /// thread of its own rather than a pool task so that a step allocates nothing and never queues behind other work.
    /// </summary>
    private sealed class SolverThread
    {
        private readonly World _world;
        private readonly bool _multithreaded;
        private readonly Engine _engine;
        private readonly Action _beforeStep;
        private readonly object _signal = new();
        private float _dt;
        private bool _go;
        private bool _done;
        private bool _stop;
        private Exception? _error;

        public SolverThread(World world, bool multithreaded, Engine engine, Action beforeStep)
        {
            _world = world;
            _multithreaded = multithreaded;
            _engine = engine;
            _beforeStep = beforeStep;
            new Thread(Run) { IsBackground = true, Name = "physics step" }.Start();
        }

        public bool Running { get; private set; }

        public double SolveMs { get; private set; }

        public void Start(float dt)
        {
            Running = true;
            lock (_signal)
            {
                _dt = dt;
                _done = false;
                _go = true;
                Monitor.PulseAll(_signal);
            }
        }

        public void Join()
        {
            lock (_signal)
            {
                while (!_done)
                {
                    Monitor.Wait(_signal);
                }
            }

            Running = false;
            if (_error is { } error)
            {
                _error = null;
                ExceptionDispatchInfo.Throw(error);
            }
        }

        public void Stop()
        {
            lock (_signal)
            {
                _stop = true;
                Monitor.PulseAll(_signal);
            }
        }

        private void Run()
        {
            while (true)
            {
                float dt;
                lock (_signal)
                {
                    while (!_go && !_stop)
                    {
                        Monitor.Wait(_signal);
                    }

                    if (_stop)
                    {
                        return;
                    }

                    _go = false;
                    dt = _dt;
                }

                var start = Seconds(_engine);
                try
                {
                    _beforeStep();
                    _world.Step(dt, _multithreaded);
                }
                catch (Exception e)
                {
                    // Handed to the joining thread, which throws it where the step would have thrown in the plain order.
                    _error = e;
                }

                SolveMs = (Seconds(_engine) - start) * 1000.0;
                lock (_signal)
                {
                    _done = true;
                    Monitor.PulseAll(_signal);
                }
            }
        }
    }
}
