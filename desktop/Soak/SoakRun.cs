using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Ringrise.Desktop.Cli;
using Ringrise.Desktop.Headless;
using Ringrise.Desktop.Hosting;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Services;

namespace Ringrise.Desktop.Soak;

/// <summary>What the process held after a run: managed heap after a full collection, working set, live objects.</summary>
internal sealed record MemorySample(int Run, long Managed, long WorkingSet, int Bodies, int Objects, int Spares);

/// <summary>
/// Plays seeded bot runs headless in this process, exactly as <c>--headless --bot --runs N</c> does, and checks
/// after every run that it raised no handler errors, moved the stored level counters by one if it was won and
/// left them alone otherwise, and appended its analytics lines (start and finish of a won run, only the start of
/// a lost one); at the end, that the settings file holds the counters and that memory after the last run is
/// within <see cref="MemoryTolerance"/> of memory after run <see cref="BaselineRun"/>.
/// </summary>
internal sealed class SoakRun
{
    public const string LevelKey = "QVLevelTE4";
    public const string LevelTextKey = "QVLevelTExt4";

    /// <summary>By this run every cache, pool and JIT tier has settled: later growth is a leak.</summary>
    public const int BaselineRun = 100;

    /// <summary>Fewer runs leave too little after the baseline for growth to show above the noise.</summary>
    public const int MemoryCheckRuns = 2 * BaselineRun;

    public const double MemoryTolerance = 0.05;

    private const int ProgressEvery = 100;
    private const int FailuresListed = 10;

    private readonly int _runs;
    private readonly TextWriter _progress;
    private readonly string _analyticsPath;
    private readonly List<string> _failures = [];
    private readonly List<MemorySample> _samples = [];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _analyticsRead;
    private int _level;
    private int _levelText;
    private int _lines;
    private int _won;
    private int _seen;

    private SoakRun(int runs, string dataDir, ILogger log, TextWriter progress)
    {
        _runs = runs;
        _progress = progress;
        _analyticsPath = Path.Combine(dataDir, FileAnalytics.FileName);
        _analyticsRead = File.Exists(_analyticsPath) ? new FileInfo(_analyticsPath).Length : 0;

        // What the first run will read; defaults as the game has them.
        var stored = new FileSettings(dataDir, log, writer: false);
        _level = stored.GetInt(LevelKey, 1);
        _levelText = stored.GetInt(LevelTextKey, 1);
    }

    /// <summary>
    /// Plays <paramref name="runs"/> runs from <paramref name="seed"/> in <paramref name="dataDir"/> (a temporary
    /// directory, removed afterwards, when null), writing a progress line every hundred runs.
    /// </summary>
    public static SoakResult Play(int runs, ulong seed, string? dataDir, ILogger log, TextWriter progress)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(runs, 1);
        var temporary = dataDir is null ? Directory.CreateTempSubdirectory("ringrise-soak-").FullName : null;
        var dir = DataDirectory.Resolve(temporary ?? dataDir);
        try
        {
            var soak = new SoakRun(runs, dir, log, progress);
            var startLevel = (soak._level, soak._levelText);
            var result = HeadlessMode.Play(new PlayOptions { Headless = true, Bot = true, Runs = runs, Seed = seed, DataDir = dir }, log, soak.RunEnded);
            return soak.Finish(runs, seed, dir, result, startLevel);
        }
        finally
        {
            if (temporary is not null)
            {
                try
                {
                    Directory.Delete(temporary, recursive: true);
                }
                catch (IOException)
                {
                    // Only a temporary directory left behind.
                }
            }
        }
    }

    private void RunEnded(Engine engine, RunRecord run)
    {
        var n = ++_seen;
        var won = run.Outcome == RunRecord.Complete;
        _won += won ? 1 : 0;
        if (run.Errors != 0)
        {
            Fail($"run {n}: {run.Errors} handler errors");
        }

        CheckCounter(n, run, LevelKey, engine.Settings.GetInt(LevelKey, 1), ref _level, won);
        CheckCounter(n, run, LevelTextKey, engine.Settings.GetInt(LevelTextKey, 1), ref _levelText, won);
        CheckAnalytics(n, won);

        if (n == BaselineRun || n % ProgressEvery == 0 || n == _runs)
        {
            var sample = Sample(engine, n);
            _samples.Add(sample);
            _progress.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run {n}: {_won} won; {Describe(sample)}; {_clock.Elapsed.TotalSeconds:F0} s"));
        }
    }

    private void CheckCounter(int n, RunRecord run, string key, int now, ref int before, bool won)
    {
        if (key == LevelKey && run.Level != before)
        {
            Fail($"run {n}: played level {run.Level} with {before} stored");
        }

        var expected = before + (won ? 1 : 0);
        if (now != expected)
        {
            Fail($"run {n} ({run.Outcome}): {key} went from {before} to {now}, expected {expected}");
        }

        before = now;
    }

    /// <summary>The lines appended to the analytics file since the last run ended, by event.</summary>
    private void CheckAnalytics(int n, bool won)
    {
        var events = new List<string>(2);
        if (File.Exists(_analyticsPath))
        {
            using var stream = new FileStream(_analyticsPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            stream.Position = Math.Min(_analyticsRead, stream.Length);
            using var reader = new StreamReader(stream);
            var text = reader.ReadToEnd();
            _analyticsRead = stream.Length;
            foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                events.Add(EventOf(line));
            }
        }

        _lines += events.Count;
        string[] expected = won ? [AnalyticsReport.LevelStartEvent, AnalyticsReport.LevelFinishEvent] : [AnalyticsReport.LevelStartEvent];
        if (!events.SequenceEqual(expected))
        {
            Fail($"run {n} ({(won ? "won" : "lost")}): analytics lines [{string.Join(", ", events)}], expected [{string.Join(", ", expected)}]");
        }
    }

    private static string EventOf(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.TryGetProperty("event", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString()! : "(no event)";
        }
        catch (JsonException)
        {
            return "(not JSON)";
        }
    }

    private SoakResult Finish(int runs, ulong seed, string dir, HeadlessResult result, (int Level, int Text) start)
    {
        var records = result.Runs ?? [];
        if (records.Count != runs)
        {
            Fail($"{records.Count} runs ended of {runs}");
        }

        if (result.Errors != 0)
        {
            Fail($"{result.Errors} handler errors in the session");
        }

        CheckStoredFile(dir);

        MemorySample? baseline = null;
        MemorySample? last = null;
        if (runs >= MemoryCheckRuns)
        {
            baseline = _samples.Find(s => s.Run == BaselineRun);
            last = _samples.Find(s => s.Run == runs);
            if (baseline is not null && last is not null)
            {
                CheckGrowth("managed memory", baseline.Managed, last.Managed, runs);
                CheckGrowth("working set", baseline.WorkingSet, last.WorkingSet, runs);
            }
        }

        return new SoakResult(runs, seed, records, _clock.Elapsed, baseline, last, start, (_level, _levelText), _lines, _failures);
    }

    private void CheckStoredFile(string dir)
    {
        var path = Path.Combine(dir, FileSettings.FileName);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var (key, value) in (ReadOnlySpan<(string, int)>)[(LevelKey, _level), (LevelTextKey, _levelText)])
            {
                if (!doc.RootElement.TryGetProperty(key, out var stored) || !stored.TryGetInt32(out var v) || v != value)
                {
                    Fail($"{path} holds {key} {(doc.RootElement.TryGetProperty(key, out var s) ? s.GetRawText() : "(missing)")}, the game {value}");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            if (_won > 0)
            {
                Fail($"cannot read the stored settings {path}: {e.Message}");
            }
        }
    }

    private void CheckGrowth(string what, long baseline, long last, int runs)
    {
        if (last > baseline * (1 + MemoryTolerance))
        {
            Fail(string.Create(CultureInfo.InvariantCulture, $"{what} grew {Percent(baseline, last)} from run {BaselineRun} to run {runs} ({Mb(baseline)} -> {Mb(last)})"));
        }
    }

    private void Fail(string failure) => _failures.Add(failure);

    private MemorySample Sample(Engine engine, int run)
    {
        // The pools keep as many spares as were ever alive at once, so they grow whenever a run's bonus outdoes
        // every earlier one: a ceiling, not a leak. Let go of them first, so only what the game holds is measured.
        var spares = engine.TrimPools();
        var managed = GC.GetTotalMemory(forceFullCollection: true);
        using var self = Process.GetCurrentProcess();
        return new MemorySample(run, managed, self.WorkingSet64, engine.Physics.BodyCount, engine.Scene?.AllObjects().Count() ?? 0, spares);
    }

    internal static string Describe(MemorySample s) =>
        string.Create(CultureInfo.InvariantCulture, $"managed {Mb(s.Managed)}, working set {Mb(s.WorkingSet)}, {s.Bodies} bodies, {s.Objects} objects ({s.Spares} pooled spares let go first)");

    internal static string Mb(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024.0):F2} MB");

    internal static string Percent(long baseline, long value) =>
        string.Create(CultureInfo.InvariantCulture, $"{(value - baseline) * 100.0 / baseline:+0.0;-0.0;0.0} %");

    internal static IReadOnlyList<string> Listed(IReadOnlyList<string> failures) =>
        failures.Count <= FailuresListed ? failures : [.. failures.Take(FailuresListed), $"... and {failures.Count - FailuresListed} more"];
}

/// <summary>What a soak came to; <see cref="Summary"/> is what the command prints.</summary>
internal sealed record SoakResult(
    int RunsAsked,
    ulong Seed,
    IReadOnlyList<RunRecord> Runs,
    TimeSpan Elapsed,
    MemorySample? Baseline,
    MemorySample? Last,
    (int Level, int Text) StartLevel,
    (int Level, int Text) EndLevel,
    int AnalyticsLines,
    IReadOnlyList<string> Failures)
{
    public bool Passed => Failures.Count == 0;

    public int Won => Runs.Count(r => r.Outcome == RunRecord.Complete);

    public IEnumerable<string> Summary()
    {
        var s = RunReport.Summary.Of(Runs);
        var c = CultureInfo.InvariantCulture;
        yield return string.Create(c, $"soak: {s.Runs} runs (seed {Seed}) in {Elapsed.TotalSeconds:F0} s: {s.Complete} complete, {s.GameOver} game over, {s.Stalled} stalled; {s.Errors} handler errors; {s.LayoutsCovered} layouts");
        if (Baseline is { } b && Last is { } l)
        {
            yield return $"memory after run {b.Run}: {SoakRun.Describe(b)}";
            yield return $"memory after run {l.Run}: {SoakRun.Describe(l)} (managed {SoakRun.Percent(b.Managed, l.Managed)}, working set {SoakRun.Percent(b.WorkingSet, l.WorkingSet)})";
        }
        else
        {
            yield return string.Create(c, $"memory: not checked (needs at least {SoakRun.MemoryCheckRuns} runs)");
        }

        yield return string.Create(c, $"level counters: {SoakRun.LevelKey} {StartLevel.Level} -> {EndLevel.Level}, {SoakRun.LevelTextKey} {StartLevel.Text} -> {EndLevel.Text} ({Won} won runs)");
        yield return string.Create(c, $"analytics: {AnalyticsLines} lines for {Won} won and {Runs.Count - Won} lost runs");
        if (Passed)
        {
            yield return "soak passed";
            yield break;
        }

        foreach (var f in SoakRun.Listed(Failures))
        {
            yield return "FAILED: " + f;
        }
    }
}
