using BenchmarkDotNet.Attributes;
using Ringrise.Game;
using Ringrise.Game.Balls;
using Ringrise.Platform.Scene;

namespace Ringrise.Bench.Run;

/// <summary>
/// The ball train on the test level (the run tests' scene file): one frame with the train at a given length,
/// and one ball joining it. Joining is one activation and one position write; neither should allocate once warm.
/// </summary>
[MemoryDiagnoser]
public class TrainBenchmarks
{
    private Engine _engine = null!;
    private BallCollectableControl _pool = null!;

    [Params(0, 69)]
    public int Balls { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var content = new ContentLibrary(AppContext.BaseDirectory, GameComponents.CreateRegistry());
        _engine = new Engine(new EngineOptions { Scenes = content });
        _engine.LoadSceneNow("Level 1");
        _pool = _engine.Scene!.Find("Pool")!.GetComponent<BallCollectableControl>()!;
        for (var i = 0; i < 10; i++)
        {
            _engine.RunFrame(1f / 60);
        }

        for (var i = 0; i < Balls; i++)
        {
            BallCollectableControl.BallCollected += 1;
            _pool.CheckBallCollected();
        }

        for (var i = 0; i < 120; i++)
        {
            _engine.RunFrame(1f / 60);
        }
    }

    /// <summary>A frame of the waiting runner with the train following it: every ball's frame and late steps, physics included.</summary>
    [Benchmark]
    public void Frame() => _engine.RunFrame(1f / 60);

    /// <summary>A count past the pool re-places ball 69 at the player: the join path without a creation handler.</summary>
    [Benchmark]
    public void JoinAtFullTrain()
    {
        BallCollectableControl.BallCollected = 70;
        _pool.CheckBallCollected();
    }
}
