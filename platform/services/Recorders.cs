using Microsoft.Extensions.Logging;

namespace Ringrise.Platform.Services;

/// <summary>Settings held in memory only: tests and runs that must not touch the player's files.</summary>
public sealed class MemorySettings : IStoredSettings
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    /// <summary>Settings that start with <paramref name="stored"/>, as if an earlier run had written them.</summary>
    public MemorySettings(IEnumerable<KeyValuePair<string, int>>? stored = null)
    {
        foreach (var (key, value) in stored ?? [])
        {
            _values[key] = value;
        }
    }

    public IReadOnlyDictionary<string, int> Values => _values;

    /// <summary>Every <see cref="SetInt"/> call in order, including ones that stored the same value again.</summary>
    public List<(string Key, int Value)> Stores { get; } = [];

    /// <summary>Counts <see cref="Flush"/> calls that had changes to write.</summary>
    public int Writes { get; private set; }

    private bool _dirty;

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        Stores.Add((key, value));
        _values[key] = value;
        _dirty = true;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void Flush()
    {
        if (_dirty)
        {
            Writes++;
            _dirty = false;
        }
    }
}

/// <summary>Remembers every preset asked for, in order.</summary>
public sealed class RecordingHaptics : IHaptics
{
    public List<HapticPreset> Played { get; } = [];

    public void Play(HapticPreset preset) => Played.Add(preset);
}

/// <summary>Remembers every report, in order, as the line the analytics file would get.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public List<AnalyticsReport> Reports { get; } = [];

    public void LevelStart(string level) => Reports.Add(AnalyticsReport.Start(level));

    public void LevelFinish(bool success, float score, string level) => Reports.Add(AnalyticsReport.Finish(success, score, level));
}

/// <summary>One analytics report: <see cref="Success"/> and <see cref="Score"/> are set for a level finish only.</summary>
public sealed record AnalyticsReport(string Event, string Level, bool? Success, float? Score)
{
    public const string LevelStartEvent = "level_start";

    public const string LevelFinishEvent = "level_finish";

    public static AnalyticsReport Start(string level) => new(LevelStartEvent, level, null, null);

    public static AnalyticsReport Finish(bool success, float score, string level) => new(LevelFinishEvent, level, success, score);
}

/// <summary>Remembers every sound asked for; plays nothing.</summary>
public sealed class RecordingAudio : IAudioOutput
{
    public List<string> Played { get; } = [];

    public void Play(string clip, float volume) => Played.Add(clip);
}

/// <summary>Frame timing that records its settings and waits by advancing a manual clock: pacing runs instantly in tests.</summary>
public sealed class RecordingFrameTiming(Time.ManualClock? clock = null) : IFrameTiming
{
    public int ScreenSleepTimeout { get; private set; }

    public int VSyncCount { get; private set; } = 1;

    public int TargetFrameRate { get; private set; } = -1;

    public List<int> Sleeps { get; } = [];

    /// <summary>Off by default: an engine made for a test or a headless run never blocks on real time.</summary>
    public bool HoldsFrames { get; init; }

    /// <summary>Set to stand for a host that holds frames at its swap: the times handed over are kept instead.</summary>
    public bool DefersHold { get; init; }

    public List<double> HeldUntil { get; } = [];

    public void HoldUntil(double realSeconds) => HeldUntil.Add(realSeconds);

    public void SetScreenSleepTimeout(int seconds) => ScreenSleepTimeout = seconds;

    public void SetVSyncCount(int count) => VSyncCount = count;

    public void SetTargetFrameRate(int framesPerSecond) => TargetFrameRate = framesPerSecond;

    public void Sleep(int milliseconds)
    {
        Sleeps.Add(milliseconds);
        clock?.Advance(milliseconds / 1000.0);
    }
}

/// <summary>A logger that keeps every entry: tests check what was warned, and how often.</summary>
public sealed class RecordingLogger : ILogger
{
    public List<LogEntry> Entries { get; } = [];

    /// <summary>Entries below this level are dropped, as a console logger without <c>--verbose</c> would.</summary>
    public LogLevel MinimumLevel { get; init; } = LogLevel.Trace;

    /// <summary>The messages logged as warnings, in order.</summary>
    public IEnumerable<string> Warnings => Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);

    /// <summary>How many entries were logged at <paramref name="level"/>.</summary>
    public int CountAt(LogLevel level) => Entries.Count(e => e.Level == level);

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel >= MinimumLevel && logLevel != LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        ArgumentNullException.ThrowIfNull(formatter);
        if (IsEnabled(logLevel))
        {
            Entries.Add(new LogEntry(logLevel, formatter(state, exception), exception));
        }
    }
}

/// <summary>One logged entry.</summary>
public sealed record LogEntry(LogLevel Level, string Message, Exception? Exception);
