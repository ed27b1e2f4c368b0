/*
 * Turns repeated runs of the scripted bonus phase into one cost report, as text or indented JSON.
 * Run reads the options and passes them to Measure, which plays one uncounted phase, then the
 * counted ones, then a single extra burst, all on the same engine. Play is the shared frame loop:
 * it samples time, allocation, hits and bodies around each frame, and also serves PlayToEnd, which
 * keeps no samples. A phase must be started before it is played, because starting builds the scene
 * and resets the static run state that the last phase left changed.
 */
using System.Globalization;
using System.Text.Json;
using Ringrise.Game.Track;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;

namespace Ringrise.Bench.Bonus;

/// <summary>
/// Plays <see cref="BonusPhase"/> several times in one process and reports percentiles of the whole simulated
/// frame, the bytes allocated per frame (all of them, and in frames without a burst), and what one burst
/// allocates. The first phase warms up (code, pools) and is not counted. "--peak" puts all 70 hits on one wall.
/// </summary>
internal static class BonusPhaseScenario
{
    /// <summary>Longest phase allowed: the walls must end it well within this.</summary>
    public const int MaxFramesPerPhase = 1200;

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>
    /// Missing or unreadable options fall back to 0 physics threads and 5 phases. A phase that
    /// overruns its frame limit surfaces as an exception, not as an exit code.
    /// </summary>
    public static int Run(string[] args)
    {
        var threads = IntOption(args, "--threads", 0);
        var phases = IntOption(args, "--phases", 5);
        var json = args.Contains("--json");
        var peak = args.Contains("--peak");

        var result = Measure(threads, phases, peak);
        if (json)
        {
            Console.WriteLine(JsonSerializer.Serialize(result, Indented));
        }
        else
        {
            Console.WriteLine(result.ToText());
        }

        return 0;
    }

    /// <summary>
    /// Needs at least one counted phase, since the hit total is divided by the phase count and the
    /// percentiles need a sample.
    /// </summary>
    public static Result Measure(int threads, int phases, bool peak)
    {

        var phase = new BonusPhase(threads, peak);
        PlayOnce(phase, record: null);

        // Room for the longest possible run (5 phases make 6,000 slots), so the list does not
        // regrow between frames.
        var frames = new List<FrameSample>(phases * MaxFramesPerPhase);
        for (var i = 0; i < phases; i++)
        {
            PlayOnce(phase, frames);
        }

        // Comes after the counted phases because it adds a wall to the last phase's scene; its
        // frames are not among the samples.
        var burst = MeasureOneBurst(phase);
        // Ascending order is what Percentile relies on, and it makes the last element the maximum.
        var ms = frames.Select(f => f.Ms).Order().ToArray();
        var quiet = frames.Where(f => f.Hits == 0).ToArray();
        return new Result(
            Scenario: peak ? "bonus-phase-peak" : "bonus-phase",
            Threads: threads,
            Frames: frames.Count,
            Hits: frames.Sum(f => f.Hits) / phases,
            PeakBodies: frames.Max(f => f.Bodies),
            FrameMsP50: Percentile(ms, 0.50),
            FrameMsP95: Percentile(ms, 0.95),
            FrameMsP99: Percentile(ms, 0.99),
            FrameMsMax: ms[^1],
            AllocBytesPerFrame: frames.Average(f => (double)f.AllBytes),
            QuietFrames: quiet.Length,
            QuietAllocBytesPerFrameMain: quiet.Length == 0 ? 0 : quiet.Average(f => (double)f.MainBytes),
            QuietAllocBytesPerFrameAll: quiet.Length == 0 ? 0 : quiet.Average(f => (double)f.AllBytes),
            BurstAllocBytes: burst.Bytes,
            BurstMs: burst.Ms,
            BurstRemovalFrameBytes: burst.RemovalBytes);
    }

    /// <summary>Plays a started phase until the panel is open and the last piece is gone; returns the frames run.</summary>
    public static int PlayToEnd(BonusPhase phase) => Play(phase, record: null);

    private static void PlayOnce(BonusPhase phase, List<FrameSample>? record)
    {
        phase.Start();
        Play(phase, record);
    }

    private static int Play(BonusPhase phase, List<FrameSample>? record)
    {
        var engine = phase.Engine;
        // Collected once before the first frame, so initial holds the full strength and the same
        // walls are read throughout.
        var walls = engine.Scene!.AllObjects().Select(o => o.GetComponent<Explosion>()).OfType<Explosion>().ToArray();
        var initial = walls.Sum(w => w.WallStrength);
        var struck = 0;
        for (var f = 0; f < MaxFramesPerPhase; f++)
        {
            var main = GC.GetAllocatedBytesForCurrentThread();
            // The precise total covers all threads, physics workers included, while the counter
            // above sees only this one. Both are read outside Frame's own stopwatch, so reading
            // them does not add to the frame time.
            var all = GC.GetTotalAllocatedBytes(precise: true);
            var ms = phase.Frame();
            var mainBytes = GC.GetAllocatedBytesForCurrentThread() - main;
            var allBytes = GC.GetTotalAllocatedBytes(precise: true) - all;

            // Hits so far, read from the walls themselves: each hit took one point of strength.
            var now = initial;
            foreach (var w in walls)
            {
                now -= w.WallStrength;
            }

            // The total less the previous total gives this frame's hits: strengths of 1,065 that
            // now sum to 1,062 mean 3 hits so far, and with 2 struck before, this frame gets 1.
            record?.Add(new FrameSample(ms, mainBytes, allBytes, now - struck, engine.Physics.BodyCount));
            struck = now;
            // The panel starts hidden, so a body count of zero cannot end the phase before it
            // opens; the count in turn keeps frames running while pieces remain.
            if (phase.Panel.Object.ActiveSelf && engine.Physics.BodyCount == 0)
            {
                return f + 1;
            }
        }

        throw new InvalidOperationException($"The bonus phase did not end within {MaxFramesPerPhase} frames: {struck} hits.");
    }

    // One more hit on the warm engine once the phase's pieces are gone: what making 64 pieces (objects,
    // components, bodies) and the push cost by themselves, and what the frame that removes them 3 s later costs.
    private static (long Bytes, double Ms, long RemovalBytes) MeasureOneBurst(BonusPhase phase)
    {
        var engine = phase.Engine;
        // The bonus walls stand between y 20 and 80, so a probe at 200 bursts well clear of them.
        var probe = SceneObject.At("Probe", new System.Numerics.Vector3(0f, 200f, 0f));
        probe.AddComponent(new StaticMesh { Mesh = Explosion.CubeMesh });
        probe.AddComponent(new ModelRenderer { SharedMaterial = new Material("Probe") });
        var wall = (Explosion)probe.AddComponent(new Explosion { WallStrength = 1000 });
        engine.Add(probe);
        phase.Frame();
        // An unmeasured burst and the frames after it warm this path up before the measured one.
        wall.explode();
        for (var i = 0; i < 200; i++)
        {
            phase.Frame();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        wall.explode();
        var ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        long removal = 0;
        var bodies = engine.Physics.BodyCount;
        // Each pass overwrites removal, so it ends as the bytes of the frame that took the count
        // below its value just after the burst, or of the last frame run if 400 pass first.
        for (var i = 0; i < 400 && engine.Physics.BodyCount >= bodies; i++)
        {
            var b = GC.GetAllocatedBytesForCurrentThread();
            phase.Frame();
            removal = GC.GetAllocatedBytesForCurrentThread() - b;
        }

        return (bytes, ms, removal);
    }

    /// <summary>
    /// Nearest rank: with 10 samples, 0.95 gives 9.5, rounded up to rank 10, index 9. The array
    /// must be sorted and not empty.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>
    /// Takes the argument after the first match of name; a name in last place or a value that is no
    /// integer gives the fallback.
    /// </summary>
    private static int IntOption(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    /// <summary>
    /// Hits belong to this frame alone, while Bodies is the count left after it.
    /// </summary>
    private readonly record struct FrameSample(double Ms, long MainBytes, long AllBytes, int Hits, int Bodies);

    /// <summary>
    /// Property names become the JSON keys, so renaming one changes the output. Frames covers all
    /// counted phases together, Hits is the whole-number average per phase, and the quiet averages
    /// are 0 when every frame had a hit.
    /// </summary>
    internal sealed record Result(
        string Scenario,
        int Threads,
        int Frames,
        int Hits,
        int PeakBodies,
        double FrameMsP50,
        double FrameMsP95,
        double FrameMsP99,
        double FrameMsMax,
        double AllocBytesPerFrame,
        int QuietFrames,
        double QuietAllocBytesPerFrameMain,
        double QuietAllocBytesPerFrameAll,
        long BurstAllocBytes,
        double BurstMs,
        long BurstRemovalFrameBytes)
    {
        public string ToText() => string.Create(CultureInfo.InvariantCulture, $"""
            scenario {Scenario}: {Frames} frames, physics threads {Threads}, {Hits} hits per phase, peak bodies {PeakBodies}
            frame ms: p50 {FrameMsP50:F2}, p95 {FrameMsP95:F2}, p99 {FrameMsP99:F2}, max {FrameMsMax:F2}
            bytes per frame: {AllocBytesPerFrame:F0} on average; {QuietAllocBytesPerFrameMain:F0} on the main thread and {QuietAllocBytesPerFrameAll:F0} in all in the {QuietFrames} frames without a burst
            one burst: {BurstAllocBytes} bytes and {BurstMs:F2} ms to make; the frame that removes its pieces allocates {BurstRemovalFrameBytes} bytes
            """);
    }
}
