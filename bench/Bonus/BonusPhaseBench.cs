using BenchmarkDotNet.Attributes;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;
using Ringrise.Game.Track;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;

namespace Ringrise.Bench.Bonus;

/// <summary>
/// One whole scripted bonus phase (<see cref="BonusPhase"/>: 69 balls, 70 hits, 4,480 pieces) per operation,
/// until the panel is open and the last piece is gone. Per-frame percentiles come from the scenario runner
/// ("scenario bonus-phase"); this gives the phase's total time and allocation with the library's statistics.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class BonusPhaseBench
{
    private BonusPhase _phase = null!;

    [Params(0, 8)]
    public int Threads { get; set; }

    /// <summary>All 70 hits on one wall, so every piece is alive at once.</summary>
    [Params(false, true)]
    public bool Peak { get; set; }

    [GlobalSetup]
    public void Setup() => _phase = new BonusPhase(Threads, Peak);

    [IterationSetup]
    public void Start() => _phase.Start();

    [Benchmark]
    public int Phase() => BonusPhaseScenario.PlayToEnd(_phase);
}

/// <summary>
/// One hit on a wall at the bonus phase's peak: 64 pieces made (objects, components, bodies) and the push, with
/// about 4,000 pieces of earlier hits alive and spread over the track around it. Each iteration starts on a fresh
/// scene; its few bursts land on the same spot, as consecutive hits on one wall do.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15, invocationCount: 8)]
public class BurstBench
{
    private readonly Engine _engine = new();
    private Explosion _wall = null!;

    [Params(0, 4000)]
    public int LivePieces { get; set; }

    [IterationSetup]
    public void Setup()
    {
        _engine.SetScene(new Scene("bench"));
        _wall = Wall(new System.Numerics.Vector3(0f, 20f, 0f));

        // Earlier hits, scattered the way their pieces fly apart: a grid of 64-piece blocks around the wall.
        var filler = Wall(default);
        _engine.RunFrame(1f / 60);
        for (var i = 0; i < LivePieces / 64; i++)
        {
            filler.Transform.Position = new System.Numerics.Vector3(((i % 8) - 4) * 2.5f, 20f + (((i / 8) - 4) * 2.5f), 3f);
            filler.explode();
        }

        _engine.RunFrame(1f / 60);
    }

    [Benchmark]
    public void Burst() => _wall.explode();

    private Explosion Wall(System.Numerics.Vector3 at)
    {
        var o = SceneObject.At("Wall", at);
        o.AddComponent(new StaticMesh { Mesh = Explosion.CubeMesh });
        o.AddComponent(new ModelRenderer { SharedMaterial = new Material("Wall") });
        var wall = (Explosion)o.AddComponent(new Explosion { WallStrength = int.MaxValue });
        _engine.Add(o);
        return wall;
    }
}
