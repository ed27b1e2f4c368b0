/*
 * Tests the analytics file writer, the haptics logger and the in-memory recorders. The
 * FileAnalytics tests share a temporary directory, a recording logger and a fixed clock, which
 * makes the written lines predictable to the last character. Any existing file content is prepared
 * before Open, then reports are sent and the file is read back. Where writing or logging fails,
 * the tests expect the caller to see no exception.
 */
using Microsoft.Extensions.Logging;
using Ringrise.Platform.Services;

namespace Ringrise.Platform.Tests.Services;

public sealed class FileAnalyticsTests : IDisposable
{
    /// <summary>
    /// The JSON form of the instant held by _time, with milliseconds and a Z for UTC. Change both
    /// together.
    /// </summary>
    private const string Stamp = "\"time\":\"2025-03-04T12:05:06.789Z\"";

    private readonly TempDir _dir = new();
    private readonly RecordingLogger _log = new();
    private readonly FixedTime _time = new(new DateTimeOffset(2025, 3, 4, 12, 5, 6, 789, TimeSpan.Zero));

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Uses the temporary directory unless the test passes another path, such as one that is
    /// missing or cannot be created.
    /// </summary>
    private FileAnalytics Open(string? dir = null) => new(dir ?? _dir.Path, _log, _time);

    public static TheoryData<string, Action<IAnalytics>, string> Reports => new()
    {
        { "level start", a => a.LevelStart("3"), $"{{\"event\":\"level_start\",\"level\":\"3\",{Stamp}}}" },
        { "won level", a => a.LevelFinish(true, 24f, "3"), $"{{\"event\":\"level_finish\",\"success\":true,\"score\":24,\"level\":\"3\",{Stamp}}}" },
        { "lost level, fractional score", a => a.LevelFinish(false, 2.5f, "12"), $"{{\"event\":\"level_finish\",\"success\":false,\"score\":2.5,\"level\":\"12\",{Stamp}}}" },
        { "score that is not a number", a => a.LevelFinish(true, float.NaN, "1"), $"{{\"event\":\"level_finish\",\"success\":true,\"score\":null,\"level\":\"1\",{Stamp}}}" },
        { "level text never set", a => a.LevelStart(null!), $"{{\"event\":\"level_start\",\"level\":null,{Stamp}}}" },
        { "level text needing escapes", a => a.LevelStart("a\"b"), $"{{\"event\":\"level_start\",\"level\":\"a\\u0022b\",{Stamp}}}" },
    };

    [Theory]
    [InlineData("")]
    [InlineData("{\"event\":\"level_start\",\"lev")]
    [InlineData("{\"event\":\"level_start\",\"level\":\"2\"}\n{\"ev")]
    public void A_line_cut_short_before_never_swallows_the_next_report(string before)
    {
        // What a full disk or a killed process may leave: the next report starts on a line of its own.
        File.WriteAllText(_dir.File(FileAnalytics.FileName), before);
        var analytics = Open();

        analytics.LevelStart("3");

        // The file ends with a newline, so the last piece is empty and the report is the one
        // before it.
        var lines = File.ReadAllText(analytics.FilePath).Split('\n');
        Assert.Equal($"{{\"event\":\"level_start\",\"level\":\"3\",{Stamp}}}", lines[^2]);
        Assert.Equal("", lines[^1]);
        // An empty file gains no extra newline: report plus empty tail is 2. A cut line is ended
        // first, so its pieces are kept and two are added: 1 + 2 = 3 for the second case, 2 + 2 =
        // 4 for the third.
        Assert.Equal(before.Length == 0 ? 2 : before.Split('\n').Length + 2, lines.Length);
    }

    [Theory]
    [MemberData(nameof(Reports))]
    public void Each_report_is_one_json_line(string name, Action<IAnalytics> report, string expected)
    {
        var analytics = Open();

        report(analytics);

        // Compares the whole file, so an extra blank line or a missing final newline fails too.
        // The row's label is shown on failure.
        Assert.True(File.ReadAllText(analytics.FilePath) == expected + "\n", name);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Reports_are_appended_to_what_earlier_runs_wrote()
    {
        // This earlier line is complete, so no separating newline is added and the file ends up
        // with exactly three lines.
        File.WriteAllText(_dir.File("analytics.jsonl"), "{\"event\":\"level_start\",\"level\":\"1\"}\n");

        var analytics = Open();
        analytics.LevelStart("2");
        analytics.LevelFinish(true, 8, "2");

        var lines = File.ReadAllLines(analytics.FilePath);
        Assert.Equal(3, lines.Length);
        Assert.Equal("{\"event\":\"level_start\",\"level\":\"1\"}", lines[0]);
        Assert.StartsWith("{\"event\":\"level_start\",\"level\":\"2\"", lines[1], StringComparison.Ordinal);
        Assert.StartsWith("{\"event\":\"level_finish\",\"success\":true,\"score\":8,", lines[2], StringComparison.Ordinal);
        // Written counts what this instance wrote, not the line that was already there.
        Assert.Equal(2, analytics.Written);
    }

    [Fact]
    public void A_missing_data_directory_is_created()
    {
        var analytics = Open(Path.Combine(_dir.Path, "new"));

        analytics.LevelStart("1");

        Assert.Single(File.ReadAllLines(analytics.FilePath));
    }

    [Fact]
    public void A_report_that_cannot_be_written_is_dropped_with_one_warning()
    {
        // A regular file takes the place of the parent directory, so the data directory cannot be
        // created below it and all three reports fail.
        var blocker = _dir.File("blocker");
        File.WriteAllText(blocker, "");
        var analytics = Open(Path.Combine(blocker, "ringrise"));

        analytics.LevelStart("1");
        analytics.LevelFinish(true, 3, "1");
        analytics.LevelStart("2");

        Assert.Equal(0, analytics.Written);
        // Three reports were lost but just one warning is logged, so a lasting failure does not
        // flood the log.
        Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Warning, _log.Entries[0].Level);
    }
}

public class LogHapticsTests
{
    private sealed class ThrowingLogger : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        /// <summary>
        /// Says yes to every level, so a caller that asks first still goes on to Log and meets the
        /// exception.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            throw new InvalidOperationException("sink closed");
    }

    [Theory]
    [InlineData(LogLevel.Debug, 1)] // --verbose
    [InlineData(LogLevel.Information, 0)] // the default console level
    public void Presets_are_logged_at_debug_level(LogLevel minimum, int expected)
    {
        var log = new RecordingLogger { MinimumLevel = minimum };
        var haptics = new LogHaptics(log);

        haptics.Play(HapticPreset.HeavyImpact);

        Assert.Equal(expected, log.Entries.Count);
        // Assert.All passes on an empty list, so for the Information case the count above is the
        // real check.
        Assert.All(log.Entries, e => Assert.Equal(LogLevel.Debug, e.Level));
        Assert.All(log.Entries, e => Assert.Contains("HeavyImpact", e.Message, StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_log_never_reaches_the_game()
    {
        var haptics = new LogHaptics(new ThrowingLogger());

        // There is no assertion: an exception that escaped Play would fail the test.
        haptics.Play(HapticPreset.Success);
    }
}

public class RecorderTests
{
    [Fact]
    public void Memory_settings_start_from_stored_values_and_log_every_store_in_order()
    {
        var settings = new MemorySettings(new Dictionary<string, int> { ["QVLevelTE4"] = 5 });

        settings.SetInt("QVLevelTE4", 6);
        settings.SetInt("QVCash", 0);
        // Stores the same value again to show that repeats are recorded and not merged.
        settings.SetInt("QVCash", 0);

        // The stored 6 wins over the default of 1 passed here.
        Assert.Equal(6, settings.GetInt("QVLevelTE4", 1));
        Assert.Equal([("QVLevelTE4", 6), ("QVCash", 0), ("QVCash", 0)], settings.Stores);
        settings.Flush();
        settings.Flush();
        // The second Flush has nothing new to save, so two calls count as one write.
        Assert.Equal(1, settings.Writes);
    }

    [Fact]
    public void Recorded_analytics_compare_by_value()
    {
        var analytics = new RecordingAnalytics();

        analytics.LevelStart("3");
        analytics.LevelFinish(true, 24, "3");

        // The expected reports are built separately, so this passes because equality compares
        // contents and not references.
        Assert.Equal([AnalyticsReport.Start("3"), AnalyticsReport.Finish(true, 24, "3")], analytics.Reports);
        Assert.Equal("level_finish", analytics.Reports[1].Event);
    }
}
