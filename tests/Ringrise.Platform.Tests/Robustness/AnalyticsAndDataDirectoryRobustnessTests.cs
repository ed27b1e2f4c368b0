/*
 * Drives FileAnalytics and DataDirectory with places that cannot be written and with odd text,
 * checking that trouble ends in a logged warning or a fallback path instead of an exception. The
 * analytics tests send reports to a target directory, then compare the Written count, the recorded
 * log and, where writing works, the JSON lines read back. The data directory tests check the path
 * Resolve picks and the result TryCreate returns. Bodies handed to Guard.Test run on their own
 * thread under its time limit.
 */
using System.Runtime.Versioning;
using System.Text.Json;
using CsCheck;
using Microsoft.Extensions.Logging;
using Ringrise.Platform.Services;
using Ringrise.Platform.Tests.Services;

namespace Ringrise.Platform.Tests.Robustness;

/// <summary>Analytics reports and the data directory never throw into the game, whatever the disk or the text.</summary>
public sealed class AnalyticsAndDataDirectoryRobustnessTests
{
    private static readonly FixedTime Time = new(new DateTimeOffset(2025, 3, 4, 12, 5, 6, TimeSpan.Zero));

    /// <summary>Sends every kind of report a few times, checking that none throws.</summary>
    private static void ReportEverything(FileAnalytics analytics)
    {
        // Three rounds of three calls make nine reports, so a warning for each report would leave
        // nine entries where the callers allow one.
        for (var i = 0; i < 3; i++)
        {
            analytics.LevelStart("1");
            analytics.LevelFinish(true, 24, "1");
            analytics.LevelFinish(false, float.NaN, null!);
        }
    }

    /// <summary>Ways the analytics file cannot be written, for any user (root included).</summary>
    [Theory]
    [InlineData("a directory below a regular file")]
    [InlineData("a regular file in place of the directory")]
    [InlineData("a directory in place of the file")]
    [InlineData("a directory inside /proc")]
    public void An_unwritable_place_drops_the_reports_with_one_warning(string what) => Guard.Test(() =>
    {
        using var dir = new TempDir();
        var target = what switch
        {
            "a directory below a regular file" => Path.Combine(Blocker(dir), "ringrise"),
            "a regular file in place of the directory" => Blocker(dir),
            "a directory in place of the file" => InPlaceOfTheFile(dir),
            _ => "/proc/ringrise-analytics",
        };
        var log = new RecordingLogger();
        var analytics = new FileAnalytics(target, log, Time);

        ReportEverything(analytics);

        Assert.Equal(0, analytics.Written);
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.DoesNotContain('\n', warning.Message);
    });

    /// <summary>
    /// Makes an empty regular file and returns its path. No directory can be created below it, even
    /// by root.
    /// </summary>
    private static string Blocker(TempDir dir)
    {
        var blocker = dir.File("blocker");
        File.WriteAllText(blocker, "");
        return blocker;
    }

    /// <summary>
    /// Puts a directory under the very name the analytics file would take, so the obstacle is that
    /// name and not the folder returned.
    /// </summary>
    private static string InPlaceOfTheFile(TempDir dir)
    {
        Directory.CreateDirectory(dir.File(FileAnalytics.FileName));
        return dir.Path;
    }

    /// <summary>
    /// Permission bits do not hold root back: as root the directory would still take the file and
    /// the reports would be written.
    /// </summary>
    [UnlessRootFact]
    [UnsupportedOSPlatform("windows")]
    public void A_directory_without_write_permission_drops_the_reports_with_one_warning() => Guard.Test(() =>
    {
        using var dir = new TempDir();
        // Without the write bit the directory can be listed and entered, but no file can be
        // created in it.
        File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var log = new RecordingLogger();
            var analytics = new FileAnalytics(dir.Path, log, Time);

            ReportEverything(analytics);

            Assert.Equal(0, analytics.Written);
            Assert.Single(log.Entries);
        }
        finally
        {
            // Runs before dir is disposed, also when an assertion fails: removing anything inside
            // a directory needs write permission on it.
            File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    });

    /// <summary>Level names as the game might pass them, odd ones included: half surrogate pairs, controls, long text.</summary>
    private static readonly Gen<string?> Level = Gen.Frequency(
        (4, Gen.Int[1, 200].Select(i => (string?)i.ToString(System.Globalization.CultureInfo.InvariantCulture))),
        (2, SceneGen.Text.Select(s => (string?)s)),
        (1, Gen.OneOf<string?>(null, "", "\ud800", "a\udc00b", "\0", new string('L', 100_000))));

    /// <summary>
    /// One score in four on average comes from the special list. NaN and the infinities are left
    /// out of the score comparison below, while negative zero and the extremes are finite and must
    /// read back equal.
    /// </summary>
    private static readonly Gen<float> Score = Gen.Frequency(
        (3, Gen.Float[-1e6f, 1e6f]),
        (1, Gen.OneOf(float.NaN, float.PositiveInfinity, float.NegativeInfinity, -0f, float.MaxValue, float.Epsilon)));

    /// <summary>
    /// At least one report in each case; for a start report the Success and Score values are drawn
    /// but unused.
    /// </summary>
    private static readonly Gen<(bool Start, bool Success, float Score, string? Level)[]> Reports =
        Gen.Select(Gen.Bool, Gen.Bool, Score, Level).Array[1, 8];

    [Fact]
    public void Any_level_text_and_score_is_one_json_line_per_report() => Guard.Test(() =>
    {
        Reports.Sample(
            reports =>
            {
                using var dir = new TempDir();
                var log = new RecordingLogger();
                var analytics = new FileAnalytics(dir.Path, log, Time);

                foreach (var (start, success, score, level) in reports)
                {
                    if (start)
                    {
                        analytics.LevelStart(level!);
                    }
                    else
                    {
                        analytics.LevelFinish(success, score, level!);
                    }
                }

                Assert.Empty(log.Entries);
                Assert.Equal(reports.Length, analytics.Written);
                // ReadAllLines splits at a carriage return as well as a line feed, so an unescaped
                // one in a level name would raise the count.
                var lines = File.ReadAllLines(analytics.FilePath);
                Assert.Equal(reports.Length, lines.Length);
                for (var i = 0; i < lines.Length; i++)
                {
                    using var line = JsonDocument.Parse(lines[i]);
                    var root = line.RootElement;
                    Assert.Equal(reports[i].Start ? "level_start" : "level_finish", root.GetProperty("event").GetString());
                    Assert.Equal("2025-03-04T12:05:06.000Z", root.GetProperty("time").GetString());
                    if (reports[i].Level is { } level && !level.Any(char.IsSurrogate))
                    {
                        Assert.Equal(level, root.GetProperty("level").GetString());
                    }

                    // LevelStart is given no score, and a score that is not finite has no JSON
                    // number to compare. The rest must survive the trip through text exactly.
                    if (!reports[i].Start && float.IsFinite(reports[i].Score))
                    {
                        Assert.Equal(reports[i].Score, root.GetProperty("score").GetSingle());
                    }
                }
            },
            iter: 100);
    });

    private static readonly Gen<string?> PathText = Gen.Frequency(
        (3, SceneGen.Text.Select(s => (string?)s)),
        (1, Gen.OneOf<string?>(null, "", " ", "/", "relative/dir", "/abs/dir", "~", "..", "/tmp/../x", "\\\\server\\share", "/a\0b")));

    [Fact]
    public void The_data_directory_is_always_an_absolute_path() => Guard.Test(() =>
    {
        // Only dir is screened for a zero byte; xdg and home may still carry one, as in "/a\0b",
        // and must yield a rooted path.
        Gen.Select(PathText, PathText, PathText).Sample(
            (dir, xdg, home) =>
            {
                if (dir is not null && dir.Contains('\0', StringComparison.Ordinal))
                {
                    // A zero byte cannot come from a command line.
                    return;
                }

                var resolved = DataDirectory.Resolve(dir, name => name == "XDG_DATA_HOME" ? xdg : null, home);

                Assert.True(Path.IsPathRooted(resolved), resolved);
            },
            iter: Iterations);
    });

    private const int Iterations = 200;

    /// <summary>
    /// With no directory given and no variable set, only home is left. Being relative it is passed
    /// over, and the temp directory stands in its place; "~" counts as relative too, since only a
    /// shell would expand it.
    /// </summary>
    [Theory]
    [InlineData("relative/home")]
    [InlineData(" ")]
    [InlineData("~")]
    public void A_relative_home_is_ignored_like_a_relative_data_home(string home)
    {
        // Otherwise progress would be stored wherever the game happened to be started from.
        var resolved = DataDirectory.Resolve(null, _ => null, home);

        Assert.Equal(Path.Combine(Path.GetTempPath(), ".local", "share", DataDirectory.AppFolder), resolved);
    }

    [Fact]
    public void Creating_the_data_directory_reports_failure_instead_of_throwing() => Guard.Test(() =>
    {
        using var dir = new TempDir();
        var log = new RecordingLogger();
        var blocker = Blocker(dir);

        Assert.True(DataDirectory.TryCreate(dir.File("new"), log));
        Assert.False(DataDirectory.TryCreate(Path.Combine(blocker, "ringrise"), log));
        Assert.False(DataDirectory.TryCreate("/proc/ringrise-data", log));
        // A zero byte is not allowed in a path and an empty path names nothing; .NET's directory
        // calls throw ArgumentException for both, which must come back as false.
        Assert.False(DataDirectory.TryCreate(dir.File("bad\0name"), log));
        Assert.False(DataDirectory.TryCreate("", log));

        // A directory that is there but takes no file: the probe fails, and the warning does not name it.
        Assert.False(DataDirectory.TryCreate("/proc/self", log));
        // One warning for each of the five failed calls; the successful first one adds none.
        Assert.Equal(5, log.CountAt(LogLevel.Warning));
        Assert.All(log.Warnings, w => Assert.DoesNotContain(".write-check", w, StringComparison.Ordinal));
    });
}
