using System.Numerics;
using Microsoft.Extensions.Logging;
using Ringrise.Desktop.Cli;
using Ringrise.Desktop.Headless;
using Ringrise.Game.Balls;
using Ringrise.Game.Run;
using Ringrise.Game.Track;
using Ringrise.Platform.Scene;

namespace Ringrise.Desktop.Bench;

/// <summary>
/// The bonus phase at its peak, in the shipped level scene with the game's own components: once the layout is
/// placed the player is put just before the finish line with a full train of 69 balls, and the first bonus wall
/// is made strong enough to take every hit. When the player reaches it, the train is closed up to 0.3 units
/// between balls, so the 70 hits (the player's and 69 balls', one a physics step) land within 1.4 s and all
/// 4,480 pieces are alive together; in a played run the train arrives 1.5 units apart and the peak is about half
/// that. Measuring starts with the player's hit and ends when the panel is open and the last piece is gone.
/// </summary>
internal static class BonusPeakScenario
{
    /// <summary>Hits the strong wall takes without breaking; the phase has 70.</summary>
    private const int StrongWall = 1000;

    private const float TrainSpacing = 0.3f;
    private const int MaxFramesPerPhase = 1200;

    public static BenchResult Measure(BenchOptions options, ILogger log)
    {
        using var host = BenchHost.Open(options, RunObserver.LevelScene, log);
        var warmup = options.Warmup ?? 1;
        for (var i = 0; i < warmup; i++)
        {
            Play(host, null, null);
            host.Engine.LoadSceneNow(RunObserver.LevelScene);
        }

        var recorder = new FrameRecorder(options.Frames ?? MaxFramesPerPhase, options.LowLatency, options.AllocTypes);
        var phase = Play(host, recorder, options.Frames, options.Shots, log);
        var result = new BenchResult(BenchOptions.BonusPeak, host.Rendered, host.Threads, recorder);
        result.Facts.Add(("hits", phase.Hits));
        result.Facts.Add(("peakPieces", phase.PeakPieces));
        result.Facts.Add(("peakPotentialPairs", phase.PeakPairs));
        result.Facts.Add(("handlerErrors", host.Engine.ErrorCount));
        if (host.Adaptive)
        {
            result.Facts.Add(("msaaSwitches", host.QualitySwitches));
        }
        return result;
    }

    /// <summary>Plays one scripted phase on the fresh level scene; records its frames when asked.</summary>
    private static (int Hits, int PeakPieces, int PeakPairs) Play(BenchHost host, FrameRecorder? recorder, int? frames, string? shots = null, ILogger? log = null)
    {
        var engine = host.Engine;
        var wall = WaitForLayout(host);
        var player = Single<PlayerMove>(engine);
        var pool = Single<BallCollectableControl>(engine);
        var finishY = Find(engine, o => o.Tag == "FinishLine" && o.ActiveInHierarchy)?.Transform.Position.Y
            ?? throw new HostFailure("bench bonus-peak: the placed layout has no finish line");

        // The run as the course would leave it a step before the finish line, with every ball collected.
        wall.WallStrength = StrongWall;
        player.Tut?.SetActive(false);
        player.Transform.Position = new Vector3(0f, finishY - 1f, 0f);
        PlayerMove.FirstClick = 1;
        PlayerMove.m_speed = 18f;
        BallCollectableControl.BallCollected = BallCollectableControl.PoolSize;
        pool.CheckBallCollectedMult();

        // The frame in which the player reaches the wall is the phase's first; those before it are not measured.
        for (var f = 0; ; f++)
        {
            var gen2 = GC.CollectionCount(2);
            var first = host.Frame();
            if (BallCollectableControl.BonusActive)
            {
                recorder?.Begin(gen2);
                recorder?.Add(first);
                break;
            }

            if (f > MaxFramesPerPhase)
            {
                throw new HostFailure("bench bonus-peak: the player never reached the bonus walls");
            }
        }

        CloseUpTrain(pool, wall.Transform.Position.Y);
        var peak = LivePieces(engine);
        var pairs = 0;
        for (var f = 1; f < (frames ?? MaxFramesPerPhase); f++)
        {
            // Played whether or not it is recorded: a warm-up phase runs the same frames.
            var sample = host.Frame();
            recorder?.Add(sample);
            if (shots is not null && f is 20 or 45 or 90)
            {
                host.ShootBothWays(shots, $"phase{f}", log!);
            }

            var live = LivePieces(engine);
            peak = Math.Max(peak, live);
            pairs = Math.Max(pairs, engine.Physics.PotentialPairs);
            if (frames is null && PlayerMove.LevelComplete && live == 0)
            {
                break;
            }
        }

        recorder?.End();
        return (StrongWall - wall.WallStrength, peak, pairs);
    }

    /// <summary>Frames until the layout (with its bonus walls) is in place; returns the first wall.</summary>
    private static Explosion WaitForLayout(BenchHost host)
    {
        for (var f = 0; f < 120; f++)
        {
            host.Frame();
            if (Find(host.Engine, o => o.Name == "BonusWall1" && o.ActiveInHierarchy)?.GetComponent<Explosion>() is { } wall)
            {
                return wall;
            }
        }

        throw new HostFailure("bench bonus-peak: the level scene placed no bonus walls within 2 s");
    }

    private static void CloseUpTrain(BallCollectableControl pool, float wallY)
    {
        for (var k = 1; k <= BallCollectableControl.PoolSize; k++)
        {
            var ball = pool.Ball(k);
            if (ball.ActiveSelf)
            {
                ball.Transform.Position = new Vector3(0f, wallY - 1f - (TrainSpacing * k), 0f);
            }
        }
    }

    // Pieces are root objects of their own; counting them walks the roots by index and allocates nothing.
    private static int LivePieces(Engine engine)
    {
        var roots = engine.Scene!.Roots;
        var n = 0;
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].Name == "Piece")
            {
                n++;
            }
        }

        return n;
    }

    private static T Single<T>(Engine engine)
        where T : Component =>
        Find(engine, o => o.ActiveInHierarchy && o.GetComponent<T>() is not null)?.GetComponent<T>()
        ?? throw new HostFailure($"bench bonus-peak: the level scene has no {typeof(T).Name}");

    private static SceneObject? Find(Engine engine, Func<SceneObject, bool> match) => engine.Scene!.AllObjects().FirstOrDefault(match);
}
