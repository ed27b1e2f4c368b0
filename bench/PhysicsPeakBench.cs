using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Ringrise.Platform.Physics;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Time;
using JBody = Jitter2.Dynamics.RigidBody;
using JThreadPool = Jitter2.Parallelization.ThreadPool;
using RigidBody = Ringrise.Platform.Physics.RigidBody;

namespace Ringrise.Bench;

/// <summary>
/// The debris peak of a bonus phase, held steady: 70 bursts of 64 colliding cubes (0.2 units, mass 0.2) every
/// 3 s, each piece living 3 s (about 4,480 live), each burst pushing everything within 4 units with the explosion
/// force; 70 kinematic balls running down the track through 20 trigger volumes. <see cref="Pieces"/> scales the
/// number of bursts to see how a step grows with the load. One benchmark operation is one physics step of 0.02 s,
/// so Median and P95 are per step. The raw variant does the same bodies with the physics library alone (no scene,
/// no triggers): Ratio is our layer's cost over the library's own.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PeakConfig))]
public class PhysicsPeakBench
{
    private const float Dt = 0.02f;
    private const int PiecesPerBurst = 64;
    private const int LifeSteps = 150;
    private const int Balls = 70;
    private const int Triggers = 20;
    private const int Walls = 10;

    private readonly List<Collider> _found = new(512);
    private readonly List<IDynamicTreeProxy> _hits = new(512);
    private readonly Queue<(int Step, int First)> _live = new();
    private readonly long[] _stepTicks = new long[4096];
    private readonly bool[] _stepHit = new bool[4096];
    private readonly long[] _bodyTicks = new long[4096];
    private readonly Stack<RigidBodyShape> _rawShapes = new();
    private readonly List<(JBody Body, RigidBodyShape Shape)> _rawAwaiting = new(PiecesPerBurst);
    private Engine _engine = null!;
    private SceneObject[] _pieces = null!;
    private SceneObject[] _balls = null!;
    private World _raw = null!;
    private NarrowPhaseGate? _rawGate;
    private JBody?[] _rawPieces = null!;
    private JBody[] _rawBalls = null!;
    private int _step;
    private int _nextPiece;
    private int _measured;
    private long _allocStart;
    private long _allocTotal;

    /// <summary>0: one thread, repeatable; otherwise the worker count including the caller.</summary>
    [Params(0, 8)]
    public int Threads { get; set; }

    /// <summary>Live pieces at the steady peak, in whole bursts of 64: 4,480 is the bonus phase's own.</summary>
    [Params(1000, 2000, 4480, 9000)]
    public int Pieces { get; set; }

    /// <summary>Potential pairs our layer's world makes room for before the first burst (<see cref="PhysicsWorld.ReservePairs"/>).</summary>
    public int ReservedPairs { get; set; }

    /// <summary>Every burst on one wall, as in the game's bonus peak (all hits on the first wall), instead of 30 spots.</summary>
    public bool OneWall { get; set; }

    /// <summary>The raw variant pairs by the library's plain rule, not by motion as our layer does: a before and after in one run.</summary>
    public bool RawPlainPairs { get; set; }

    /// <summary>Another pairing reach for the raw variant than our layer's (seconds, slack).</summary>
    public (float Seconds, float Slack)? RawReach { get; set; }

    /// <summary>The raw variant's filter reads every kept pair in full each step, as before the narrow-phase gate.</summary>
    public bool RawUngated { get; set; }

    /// <summary>Another rule for touching pieces that part, for the raw variant than our layer's.</summary>
    public bool? RawSkipParting { get; set; }

    /// <summary>Another rule for when new pieces join the tree, for the raw variant than our layer's.</summary>
    public bool? RawJoinAtStep { get; set; }

    /// <summary>Whether the raw variant's new pieces join the tree when the step starts, after the explosion, as our layer's do.</summary>
    private bool RawJoins => !RawPlainPairs && Multithreaded && PhysicsSettings.PairByMotion && (RawJoinAtStep ?? PhysicsSettings.ShapesJoinAtStep);

    private bool Multithreaded => Threads > 1;

    private int BurstsPerLife => Math.Max(1, Pieces / PiecesPerBurst);

    [GlobalSetup(Target = nameof(Layer))]
    public void SetupLayer()
    {
        _engine = new Engine(new EngineOptions { PhysicsThreads = Threads }) { StepClock = new StopwatchClock() };
        _engine.SetScene(new Scene("bench"));
        _engine.Physics.ReservePairs(ReservedPairs);
        var floor = SceneObject.At("Track", new Vector3(0, -0.5f, 30));
        floor.Transform.LocalScale = new Vector3(8, 1, 80);
        floor.AddComponent<BoxCollider>();
        _engine.Add(floor);
        for (var i = 0; i < Triggers; i++)
        {
            var t = SceneObject.At("Gate" + i, new Vector3(0, 0.5f, i * 3f));
            t.Transform.LocalScale = new Vector3(8, 1, 0.5f);
            t.AddComponent<BoxCollider>().IsTrigger = true;
            t.AddComponent<GateCounter>();
            _engine.Add(t);
        }

        _balls = new SceneObject[Balls];
        for (var i = 0; i < Balls; i++)
        {
            var b = SceneObject.At("Ball" + i, BallPosition(i, 0));
            b.AddComponent<SphereCollider>().Radius = 0.3f;
            b.AddComponent<RigidBody>().IsKinematic = true;
            _engine.Add(b);
            _balls[i] = b;
        }

        // Piece objects are made once and switched on and off: each switch-on is a fresh body in the world,
        // as a newly made piece is, without measuring the scene objects the game would allocate.
        _pieces = new SceneObject[(BurstsPerLife + 4) * PiecesPerBurst];
        for (var i = 0; i < _pieces.Length; i++)
        {
            var p = SceneObject.At("Piece", new Vector3(i % 40, 50 + (i / 40 * 0.5f), 0));
            p.Transform.LocalScale = new Vector3(0.2f);
            p.AddComponent<BoxCollider>();
            var rb = p.AddComponent<RigidBody>();
            rb.Mass = 0.2f;
            _engine.Add(p);
            _pieces[i] = p;
        }

        _engine.RunFrame(Dt);
        foreach (var p in _pieces)
        {
            p.SetActive(false);
        }

        WarmUp(LayerStep);
    }

    [GlobalSetup(Target = nameof(Raw))]
    public void SetupRaw()
    {
        if (Multithreaded && JThreadPool.Instance.ThreadCount != Threads)
        {
            JThreadPool.Instance.ChangeThreadCount(Threads);
        }

        _raw = new World { ThreadModel = World.ThreadModelType.Regular };
        PhysicsSettings.Apply(_raw, Multithreaded);
        if (!RawPlainPairs)
        {
            var reach = RawReach ?? PhysicsSettings.PairReach;
            var skipParting = RawSkipParting ?? PhysicsSettings.SkipParting;
            var gate = RawUngated ? null : new NarrowPhaseGate(_raw);
            _rawGate = gate;
            _raw.DynamicTree.Filter = (a, b) => gate?.Unpairing == true || World.DefaultDynamicTreeFilter(a, b)
                && (a is not RigidBodyShape sa || b is not RigidBodyShape sb
                    || (gate?.Skips(sa, sb) != true && PhysicsSettings.MayMeet(sa, sb, reach, skipParting)));
        }
        var floor = _raw.CreateRigidBody();
        floor.AddShape(new BoxShape(8, 1, 80));
        floor.MotionType = MotionType.Static;
        floor.Position = new JVector(0, -0.5f, 30);
        _rawBalls = new JBody[Balls];
        for (var i = 0; i < Balls; i++)
        {
            var b = _raw.CreateRigidBody();
            b.AddShape(new SphereShape(0.3f));
            b.MotionType = MotionType.Kinematic;
            PhysicsSettings.Apply(b);
            b.Position = ToJ(BallPosition(i, 0));
            _rawBalls[i] = b;
        }

        _rawPieces = new JBody?[(BurstsPerLife + 4) * PiecesPerBurst];
        WarmUp(RawStep);
    }

    [IterationSetup]
    public void BeforeStep() => _allocStart = GC.GetTotalAllocatedBytes(true);

    [IterationCleanup]
    public void AfterStep() => _allocTotal += GC.GetTotalAllocatedBytes(true) - _allocStart;

    [Benchmark]
    public void Layer() => Measure(LayerStep);

    [Benchmark(Baseline = true)]
    public void Raw() => Measure(RawStep);

    [GlobalCleanup]
    public void Report()
    {
        var (p50, p95) = Percentiles();
        var live = _engine is null ? _raw.RigidBodies.Count : _engine.Physics.BodyCount;
        Console.WriteLine(
            $"// PEAK threads={Threads} pieces={Pieces} variant={(_engine is null ? "raw" : "layer")} steps={_measured} " +
            $"p50={p50:F3}ms p95={p95:F3}ms bytesPerStep={(_measured == 0 ? 0 : _allocTotal / _measured)} liveBodies={live}");
        _engine?.Physics.Dispose();
        _raw?.Dispose();
    }

    /// <summary>
    /// Our layer and the plain library at the same peak, one step of each in turn, so that both see the same load
    /// on a shared machine: prints p50 and p95 of each and the ratio of the p50s.
    /// </summary>
    public static int Interleaved(string[] args)
    {
        int Arg(string name, int fallback)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
        }

        var iterations = PhysicsSettings.Iterations;
        PhysicsSettings.Iterations = (Arg("--solver", iterations.Solver), Arg("--relaxation", iterations.Relaxation));
        PhysicsSettings.AuxiliaryContacts = Arg("--auxiliary", PhysicsSettings.AuxiliaryContacts ? 1 : 0) != 0;
        PhysicsSettings.PairByMotion = Arg("--pair-by-motion", PhysicsSettings.PairByMotion ? 1 : 0) != 0;
        var reach = PhysicsSettings.PairReach;
        PhysicsSettings.PairReach = (Arg("--reach-ms", (int)(reach.Seconds * 1000)) / 1000f, Arg("--slack-mm", (int)(reach.Slack * 1000)) / 1000f);
        PhysicsSettings.SkipParting = Arg("--skip-parting", PhysicsSettings.SkipParting ? 1 : 0) != 0;
        PhysicsSettings.ShapesJoinAtStep = Arg("--join-at-step", PhysicsSettings.ShapesJoinAtStep ? 1 : 0) != 0;
        PhysicsSettings.PiecesOnGrid = Arg("--piece-grid", PhysicsSettings.PiecesOnGrid ? 1 : 0) != 0;
        var check = Arg("--check-pairs", 0);
        PhysicsSettings.SleepAfter = Arg("--sleep-after-ms", (int)(PhysicsSettings.SleepAfter * 1000)) / 1000.0;
        var below = Arg("--sleep-below-mm", (int)(PhysicsSettings.SleepBelow.Linear * 1000)) / 1000f;
        PhysicsSettings.SleepBelow = (below, below);
        var threads = Arg("--threads", 8);
        var pieces = Arg("--pieces", 4480);
        var steps = Math.Min(Arg("--steps", 600), 4096);
        var oneWall = Arg("--one-wall", 0) != 0;
        if (Arg("--scale-to", 0) is > 0 and var more)
        {
            return Scaling(threads, pieces, more, steps, oneWall);
        }

        var layer = new PhysicsPeakBench { Threads = threads, Pieces = pieces, OneWall = oneWall, ReservedPairs = Arg("--reserve", 0) };
        var raw = new PhysicsPeakBench
        {
            Threads = threads, Pieces = pieces, OneWall = oneWall, RawPlainPairs = Arg("--raw-plain-pairs", 0) != 0,
            RawUngated = Arg("--raw-gate", 1) == 0,
        };
        if (Arg("--raw-skip-parting", -1) is >= 0 and var rawSkip)
        {
            raw.RawSkipParting = rawSkip != 0;
        }

        if (Arg("--raw-join-at-step", -1) is >= 0 and var rawJoin)
        {
            raw.RawJoinAtStep = rawJoin != 0;
        }

        if (Arg("--raw-reach-ms", 0) is > 0 and var rawMs)
        {
            raw.RawReach = (rawMs / 1000f, Arg("--raw-slack-mm", (int)(PhysicsSettings.PairReach.Slack * 1000)) / 1000f);
        }

        layer.SetupLayer();
        raw.SetupRaw();
        var worldStages = new double[(int)World.Timings.Last];
        var treeStages = new double[(int)DynamicTree.Timings.Last];
        var hitWorldStages = new double[(int)World.Timings.Last];
        var hitTreeStages = new double[(int)DynamicTree.Timings.Last];
        var layerStages = new double[(int)World.Timings.Last];
        var layerTreeStages = new double[(int)DynamicTree.Timings.Last];
        double layerGrid = 0;
        long truth = 0, missed = 0, parting = 0, contacts = 0, awake = 0, hitSteps = 0, hitMoved = 0, hitContacts = 0;
        for (var i = 0; i < steps; i++)
        {
            // A hit step: a burst is made, pushed and inserted into the tree in it.
            var hit = raw.BurstDue(raw._step);
            layer.Layer();
            Add(layerStages, layer._engine.Physics.Library.DebugTimings);
            Add(layerTreeStages, layer._engine.Physics.Library.DynamicTree.DebugTimings);
            layerGrid += layer._engine.Physics.LastGridMs;

            raw.Raw();
            Add(worldStages, raw._raw.DebugTimings);
            Add(treeStages, raw._raw.DynamicTree.DebugTimings);
            if (hit)
            {
                hitSteps++;
                Add(hitWorldStages, raw._raw.DebugTimings);
                Add(hitTreeStages, raw._raw.DynamicTree.DebugTimings);
                hitMoved += raw._raw.DynamicTree.UpdatedProxyCount;
                hitContacts += raw._raw.RawData.ActiveContacts.Length;
            }

            contacts += raw._raw.RawData.ActiveContacts.Length;
            awake += raw._raw.RigidBodies.ActiveCount;
            if (check > 0 && i % check == 0)
            {
                var (t, m, p) = raw.MissedPairs();
                truth += t;
                parting += p;
                missed += m;
            }
        }

        static void Add(double[] sums, ReadOnlySpan<double> ms)
        {
            for (var k = 0; k < sums.Length && k < ms.Length; k++)
            {
                sums[k] += ms[k];
            }
        }

        string Stages<T>(double[] sums, long count) where T : struct, Enum =>
            string.Join(" ", Enum.GetValues<T>().Where(t => Convert.ToInt32(t) < sums.Length).Select(t => $"{t}={sums[Convert.ToInt32(t)] / Math.Max(1, count):F3}"));

        var (lp50, lp95) = layer.Percentiles();
        var (rp50, rp95) = raw.Percentiles();
        Console.WriteLine(
            $"peak threads={threads} pieces={pieces} oneWall={oneWall} rawPairs={(raw.RawPlainPairs ? "plain" : "byMotion")} rawJoinsAtStep={raw.RawJoins} steps={steps} layer p50={lp50:F3}ms p95={lp95:F3}ms " +
            $"raw p50={rp50:F3}ms p95={rp95:F3}ms ratio={lp50 / rp50:F2} liveBodies={layer._engine.Physics.BodyCount} " +
            $"layerPairs={layer._engine.Physics.PotentialPairs} layerSlots={layer._engine.Physics.PairSlots} layerTableResizes={layer._engine.Physics.PairTableResizes} " +
            $"layerPiecePairs={layer._engine.Physics.PiecePairs} layerPieceContacts={layer._engine.Physics.PieceContacts}");
        var (slots, pairs) = raw._raw.DynamicTree.HashSetInfo;
        Console.WriteLine($"layer stages ms/step: grid={layerGrid / steps:F3} {Stages<World.Timings>(layerStages, steps)}");
        Console.WriteLine($"layer broad phase ms/step: {Stages<DynamicTree.Timings>(layerTreeStages, steps)}");
        Console.WriteLine($"raw stages ms/step: {Stages<World.Timings>(worldStages, steps)}");
        Console.WriteLine($"raw broad phase ms/step: {Stages<DynamicTree.Timings>(treeStages, steps)} potentialPairs={pairs} slots={slots} contactsPerStep={contacts / steps} awakePerStep={awake / steps}");
        var (hp50, hp95) = raw.Percentiles(hitOnly: true);
        var (lh50, lh95) = layer.Percentiles(hitOnly: true);
        Console.WriteLine(
            $"hit steps: {hitSteps} of {steps}, layer p50={lh50:F3}ms p95={lh95:F3}ms raw p50={hp50:F3}ms p95={hp95:F3}ms ratio={lh50 / hp50:F2} " +
            $"raw movedProxies={hitMoved / Math.Max(1, hitSteps)} contacts={hitContacts / Math.Max(1, hitSteps)} bodies made and removed ms layer={layer.BodyTicksMs(hitOnly: true):F3} raw={raw.BodyTicksMs(hitOnly: true):F3}");
        Console.WriteLine($"raw hit stages ms/step: {Stages<World.Timings>(hitWorldStages, hitSteps)}");
        Console.WriteLine($"raw hit broad phase ms/step: {Stages<DynamicTree.Timings>(hitTreeStages, hitSteps)}");
        if (check > 0)
        {
            Console.WriteLine(
                $"raw pairs of overlapping pieces: {truth} seen, {missed} not in the broad phase's pairs ({100.0 * missed / Math.Max(1, truth):F3} %), " +
                $"{parting} left out as flying apart ({100.0 * parting / Math.Max(1, truth):F1} %)");
        }
        layer._engine.Physics.Dispose();
        raw._raw.Dispose();
        return 0;
    }

    /// <summary>
    /// Pairs of pieces whose boxes overlap now, found by asking the tree about every piece, how many of them the
    /// broad phase will not hand to the next narrow phase though they may push each other, and how many it leaves
    /// out by design because they fly apart.
    /// </summary>
    private (long Truth, long Missed, long Parting) MissedPairs()
    {
        var reach = RawReach ?? PhysicsSettings.PairReach;
        var skipParting = !RawPlainPairs && (RawSkipParting ?? PhysicsSettings.SkipParting);
        var seen = new HashSet<(ulong, ulong)>();
        _raw.DynamicTree.EnumerateOverlaps((a, b) =>
        {
            if (a is RigidBodyShape sa && b is RigidBodyShape sb)
            {
                seen.Add(Key(sa, sb));
            }
        });
        long truth = 0, missed = 0, parting = 0;
        var found = new List<IDynamicTreeProxy>();
        foreach (var body in _rawPieces)
        {
            if (body is null)
            {
                continue;
            }

            var shape = body.Shapes[0];
            found.Clear();
            _raw.DynamicTree.Query(found, shape.WorldBoundingBox);
            foreach (var hit in found)
            {
                if (hit is RigidBodyShape { RigidBody: { MotionType: MotionType.Dynamic } other } hs && other != body && shape.ShapeId < hs.ShapeId)
                {
                    truth++;
                    if (seen.Contains(Key(shape, hs)))
                    {
                        continue;
                    }

                    // Overlapping boxes are near, so the motion test turns them down only as parting.
                    var apart = skipParting && !PhysicsSettings.MayMeet(shape, hs, reach, skipParting);
                    parting += apart ? 1 : 0;
                    missed += apart ? 0 : 1;
                }
            }
        }

        return (truth, missed, parting);

        static (ulong, ulong) Key(RigidBodyShape a, RigidBodyShape b) => a.ShapeId < b.ShapeId ? (a.ShapeId, b.ShapeId) : (b.ShapeId, a.ShapeId);
    }

    /// <summary>Our layer at two piece counts, one step of each in turn: how a step grows with the load, in one run.</summary>
    private static int Scaling(int threads, int pieces, int more, int steps, bool oneWall)
    {
        var small = new PhysicsPeakBench { Threads = threads, Pieces = pieces, OneWall = oneWall };
        var large = new PhysicsPeakBench { Threads = threads, Pieces = more, OneWall = oneWall };
        small.SetupLayer();
        large.SetupLayer();
        for (var i = 0; i < steps; i++)
        {
            small.Layer();
            large.Layer();
        }

        var (sp50, sp95) = small.Percentiles();
        var (lp50, lp95) = large.Percentiles();
        Console.WriteLine(
            $"scaling threads={threads} oneWall={oneWall} steps={steps} pieces={small._engine.Physics.BodyCount} p50={sp50:F3}ms p95={sp95:F3}ms " +
            $"pieces={large._engine.Physics.BodyCount} p50={lp50:F3}ms p95={lp95:F3}ms ratio={lp50 / sp50:F2}");
        small._engine.Physics.Dispose();
        large._engine.Physics.Dispose();
        return 0;
    }

    private (double P50, double P95) Percentiles(bool hitOnly = false)
    {
        var ticks = _stepTicks.AsSpan(0, Math.Min(_measured, _stepTicks.Length)).ToArray();
        if (hitOnly)
        {
            ticks = [.. ticks.Where((_, i) => _stepHit[i])];
        }

        Array.Sort(ticks);
        double Ms(double q) => ticks.Length == 0 ? 0 : ticks[(int)Math.Min(ticks.Length - 1, q * ticks.Length)] * 1000.0 / Stopwatch.Frequency;
        return (Ms(0.5), Ms(0.95));
    }

    private static Vector3 BallPosition(int ball, int step)
    {
        // Trailing balls: a column that runs down the track and back, weaving from side to side.
        var z = ((ball * 0.8f) + (step * Dt * 3f)) % 60f;
        var x = MathF.Sin((step * Dt * 2f) + ball) * 3f;
        return new Vector3(x, 0.3f, z);
    }

    private Vector3 WallPosition(int burst) => OneWall ? new Vector3(0f, 1f, 0f) : new(((burst % 3) - 1) * 2f, 1f, (burst % Walls) * 6f);

    private static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    private bool BurstDue(int step) => (step + 1) * BurstsPerLife / LifeSteps > step * BurstsPerLife / LifeSteps;

    private void WarmUp(Action step)
    {
        // Fill to the steady peak: one full piece lifetime and a bit.
        for (var i = 0; i < LifeSteps + 50; i++)
        {
            step();
        }
    }

    /// <summary>Mean ms a measured step spent removing and making bodies, before the explosion and the step (hit steps only, or all).</summary>
    private double BodyTicksMs(bool hitOnly)
    {
        var n = Math.Min(_measured, _bodyTicks.Length);
        long sum = 0, count = 0;
        for (var i = 0; i < n; i++)
        {
            if (!hitOnly || _stepHit[i])
            {
                sum += _bodyTicks[i];
                count++;
            }
        }

        return count == 0 ? 0 : sum * 1000.0 / Stopwatch.Frequency / count;
    }

    private void Measure(Action step)
    {
        if (_measured < _stepTicks.Length)
        {
            _stepHit[_measured] = BurstDue(_step);
            _bodyTicks[_measured] = 0;
        }

        var start = Stopwatch.GetTimestamp();
        step();
        if (_measured < _stepTicks.Length)
        {
            _stepTicks[_measured] = Stopwatch.GetTimestamp() - start;
        }

        _measured++;
    }

    private void LayerStep()
    {
        var bodiesStart = Stopwatch.GetTimestamp();
        while (_live.Count > 0 && _live.Peek().Step <= _step - LifeSteps)
        {
            var (_, first) = _live.Dequeue();
            for (var i = 0; i < PiecesPerBurst; i++)
            {
                _pieces[first + i].SetActive(false);
            }
        }

        if (BurstDue(_step))
        {
            var at = WallPosition(_step);
            var first = _nextPiece;
            _nextPiece = (_nextPiece + PiecesPerBurst) % _pieces.Length;
            for (var x = 0; x < 4; x++)
            {
                for (var y = 0; y < 4; y++)
                {
                    for (var z = 0; z < 4; z++)
                    {
                        var p = _pieces[first + (((x * 4) + y) * 4) + z];
                        p.Transform.LocalPosition = at + (0.2f * new Vector3(x, y, z)) - new Vector3(0.4f);
                        p.Transform.LocalRotation = Quaternion.Identity;
                        p.SetActive(true);
                    }
                }
            }

            _live.Enqueue((_step, first));
            NoteBodyTicks(bodiesStart);
            _engine.Physics.OverlapSphere(at, 4f, _found);
            foreach (var c in _found)
            {
                c.AttachedBody?.AddExplosionForce(50f, at, 4f, 0.4f);
            }
        }
        else
        {
            NoteBodyTicks(bodiesStart);
        }

        for (var i = 0; i < Balls; i++)
        {
            _balls[i].Transform.LocalPosition = BallPosition(i, _step + 1);
        }

        _engine.Physics.Step(Dt);
        _engine.Physics.DispatchReports();
        _step++;
    }

    private void RawStep()
    {
        var bodiesStart = Stopwatch.GetTimestamp();
        while (_live.Count > 0 && _live.Peek().Step <= _step - LifeSteps)
        {
            var (_, first) = _live.Dequeue();
            for (var i = 0; i < PiecesPerBurst; i++)
            {
                var body = _rawPieces[first + i]!;
                var shape = body.Shapes[0];
                using (_rawGate?.Unpair())
                {
                    _raw.Remove(body);
                }
                _rawShapes.Push(shape);
                _rawPieces[first + i] = null;
            }
        }

        if (BurstDue(_step))
        {
            var at = WallPosition(_step);
            var first = _nextPiece;
            _nextPiece = (_nextPiece + PiecesPerBurst) % _rawPieces.Length;
            for (var x = 0; x < 4; x++)
            {
                for (var y = 0; y < 4; y++)
                {
                    for (var z = 0; z < 4; z++)
                    {
                        var body = _raw.CreateRigidBody();
                        PhysicsSettings.Apply(body);
                        // Placed before its shape joins the tree, so the tree takes it in once, where it is.
                        body.Position = ToJ(at + (0.2f * new Vector3(x, y, z)) - new Vector3(0.4f));

                        // Shapes come back after their body is removed, so the raw side allocates only what the library does.
                        var shape = _rawShapes.Count > 0 ? _rawShapes.Pop() : new BoxShape(0.2f);
                        if (RawJoins)
                        {
                            body.SetMassInertia(0.2f);
                            _rawAwaiting.Add((body, shape));
                        }
                        else
                        {
                            body.AddShape(shape);
                            body.SetMassInertia(0.2f);
                        }

                        _rawPieces[first + (((x * 4) + y) * 4) + z] = body;
                    }
                }
            }

            _live.Enqueue((_step, first));
            NoteBodyTicks(bodiesStart);
            RawExplosion(at);
        }
        else
        {
            NoteBodyTicks(bodiesStart);
        }

        for (var i = 0; i < Balls; i++)
        {
            var b = _rawBalls[i];
            var target = ToJ(BallPosition(i, _step + 1));
            var delta = target - b.Position;
            if (delta.LengthSquared() > 4f)
            {
                b.Position = target;
                b.Velocity = JVector.Zero;
            }
            else
            {
                b.Velocity = delta * (1f / Dt);
            }
        }

        // As our layer does: the new pieces' shapes join the tree now, the pieces already flying apart.
        foreach (var (body, shape) in _rawAwaiting)
        {
            body.AddShape(shape);
            body.SetMassInertia(0.2f);
        }

        _rawAwaiting.Clear();
        _raw.Step(Dt, Multithreaded);
        _step++;
    }

    private void NoteBodyTicks(long start)
    {
        if (_measured < _bodyTicks.Length)
        {
            _bodyTicks[_measured] = Stopwatch.GetTimestamp() - start;
        }
    }

    private void RawExplosion(Vector3 at)
    {
        var center = ToJ(at);
        var box = new JBoundingBox(center - new JVector(4f), center + new JVector(4f));
        _hits.Clear();
        _raw.DynamicTree.Query(_hits, box);
        foreach (var hit in _hits)
        {
            if (hit is RigidBodyShape { RigidBody: { MotionType: MotionType.Dynamic } body } shape)
            {
                Push(body, shape);
            }
        }

        // The new pieces whose shapes join the tree only at the step are pushed too, as our layer's query finds them.
        foreach (var (body, shape) in _rawAwaiting)
        {
            Push(body, shape);
        }

        void Push(JBody body, RigidBodyShape shape)
        {
            var orientation = body.Orientation;
            var position = body.Position;
            if (!NarrowPhase.Overlap(new SupportPrimitives.Sphere(4f), shape, JQuaternion.Identity, orientation, center, position))
            {
                return;
            }

            var p = new Vector3(position.X, position.Y, position.Z);
            var distance = Vector3.Distance(p, at);
            if (distance > 4f)
            {
                return;
            }

            var away = p - (at - (new Vector3(0, 1, 0) * 1.6f));
            var direction = away.Length() > 1e-6f ? Vector3.Normalize(away) : new Vector3(0, 1, 0);
            var impulse = direction * (50f * (1 - (distance / 4f)) * Dt);
            body.ApplyImpulse(ToJ(impulse));
        }
    }

    private sealed class GateCounter : Component
    {
        public int Count;

        protected internal override void TriggerEntered(Collider other) => Count++;
    }

    private sealed class PeakConfig : ManualConfig
    {
        public PeakConfig()
        {
            // One invocation per iteration: every measured iteration is exactly one step.
            AddJob(Job.Default.WithLaunchCount(1).WithWarmupCount(30).WithIterationCount(250).WithInvocationCount(1).WithUnrollFactor(1));
            AddColumn(StatisticColumn.Median, StatisticColumn.P95);
            WithOption(ConfigOptions.DisableOptimizationsValidator, false);
        }
    }
}
