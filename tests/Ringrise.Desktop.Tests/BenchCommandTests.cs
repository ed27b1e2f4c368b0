/*
 * Starts the executable with short `bench` runs and checks the JSON on standard output, the
 * messages on standard error and the exit code. Most tests go through Bench, which requires exit
 * code 0 and returns the parsed result, and pass its timings to AssertPercentiles. Times differ
 * between machines, so the checks are about order, sign and sums, with wide limits where a limit
 * is needed. Each run is a process of its own, so the tests share no state.
 */
using System.Text.Json;
using Ringrise.Desktop.Tests.Support;

namespace Ringrise.Desktop.Tests;

/// <summary>`ringrise bench`: every scenario runs briefly and prints its result as one JSON object.</summary>
public class BenchCommandTests
{
    [Theory]
    [InlineData("run", 3)]
    [InlineData("bonus-peak", 3)]
    [InlineData("reload", 2)]
    [InlineData("startup", 3)]
    public void A_short_scenario_prints_percentiles_allocation_and_bodies_as_json(string scenario, int frames)
    {
        // No warm-up and only two or three frames keep each run short; the figures need to be
        // present and consistent, not representative.
        var json = Bench(["--scenario", scenario, "--frames", N(frames), "--warmup", "0", "--headless"]);

        Assert.Equal(scenario, json.GetProperty("scenario").GetString());
        Assert.Equal(frames, json.GetProperty("frames").GetInt32());
        AssertPercentiles(json.GetProperty("simMs"));
        AssertPercentiles(json.GetProperty("frameMs"));
        // The property has to be there with the value null: GetProperty throws if it is missing
        // altogether.
        Assert.Equal(JsonValueKind.Null, json.GetProperty("renderMs").ValueKind);
        Assert.False(json.GetProperty("rendered").GetBoolean());
        Assert.True(json.GetProperty("allocBytesPerFrame").GetDouble() >= 0);
        Assert.True(json.GetProperty("peakBodies").GetInt32() >= 0);
        Assert.True(json.GetProperty("gen2Collections").GetInt32() >= 0);
        if (scenario == "startup")
        {
            var startup = json.GetProperty("startupMs").GetDouble();
            // Startup can't be shorter than the first frame's time reported with it, so that is
            // the lower limit. The upper one of 60 s only catches absurd values.
            Assert.InRange(startup, json.GetProperty("firstFrameMs").GetDouble(), 60_000);
        }

        if (scenario == "reload")
        {
            AssertPercentiles(json.GetProperty("loadMs"));
        }
    }

    [Fact]
    public void The_bonus_peak_has_every_piece_of_seventy_hits_alive_at_once()
    {
        var json = Bench(["--scenario", "bonus-peak", "--frames", "100", "--warmup", "0", "--headless", "--threads", "0"]);

        Assert.Equal(70, json.GetProperty("hits").GetInt32());
        // 64 pieces for each of 70 hits make 4,480, and the peak equals that only if none is gone
        // before the last appear.
        Assert.Equal(70 * 64, json.GetProperty("peakPieces").GetInt32());
        // A looser limit than the piece count: 4,000 of the 4,480 bodies are enough to pass.
        Assert.True(json.GetProperty("peakBodies").GetInt32() >= 4000);
        Assert.Equal(0, json.GetProperty("handlerErrors").GetInt32());

        // The library's bytes (making 4,480 bodies, stepping them) and ours add up to the frame's, and are told apart.
        var library = json.GetProperty("libraryAllocBytesPerFrame").GetDouble();
        var own = json.GetProperty("ownAllocBytesPerFrame").GetDouble();
        // Shows that the library's share is really measured; with a share of 0 the sum below could
        // still come out right.
        Assert.True(library > 1000, $"library {library}");
        // The two shares may miss the total by at most one byte per frame in either direction.
        Assert.InRange(library + own - json.GetProperty("allocBytesPerFrame").GetDouble(), -1, 1);
    }

    [Fact]
    public void Sampling_allocations_names_the_types_that_make_up_the_bytes_per_frame()
    {
        var json = Bench(["--scenario", "bonus-peak", "--frames", "100", "--warmup", "0", "--headless", "--threads", "0", "--alloc-types"]);

        // Ticks come about every 100 kB, so over 100 frames of the bursts the sampled types account for most of the total.
        var types = json.GetProperty("allocTypes").EnumerateArray().ToList();
        // Checked first because the check of each type below would also pass on an empty list.
        Assert.NotEmpty(types);
        Assert.All(types, t => Assert.False(string.IsNullOrEmpty(t.GetProperty("type").GetString())));
        var sampled = types.Sum(t => t.GetProperty("bytesPerFrame").GetDouble());
        // Sampling gives an estimate, so half to one and a half times the measured total is
        // accepted: for 10,000 bytes per frame, anything from 5,000 to 15,000.
        Assert.InRange(sampled, 0.5 * json.GetProperty("allocBytesPerFrame").GetDouble(), 1.5 * json.GetProperty("allocBytesPerFrame").GetDouble());
        Assert.Equal(JsonValueKind.Array, json.GetProperty("collections").ValueKind);
        // Frames are numbered from 0, so a run of 100 ends at 99. A run without notable frames
        // passes too.
        Assert.All(json.GetProperty("notableFrames").EnumerateArray(), f => Assert.InRange(f.GetProperty("frame").GetInt32(), 0, 99));
        // The longest pause is part of the total, so it can equal the total, with one pause or
        // none, but not exceed it.
        Assert.True(json.GetProperty("gcPauseMsMax").GetDouble() <= json.GetProperty("gcPauseMs").GetDouble());
    }

    [Fact]
    public void With_a_display_the_real_renderer_draws_and_its_time_is_reported()
    {
        var json = Bench(["--scenario", "bonus-peak", "--frames", "3", "--warmup", "0"], window: true);

        Assert.True(json.GetProperty("rendered").GetBoolean());
        AssertPercentiles(json.GetProperty("renderMs"));
        // AssertPercentiles accepts zeros, so this is what shows that drawing took measurable
        // time.
        Assert.True(json.GetProperty("renderMs").GetProperty("p50").GetDouble() > 0);
    }

    [Fact]
    public void A_bench_window_opens_at_the_size_asked_and_draws_through_the_edge_smoothing_pass()
    {
        // Calls the executable directly because the window's size is read from standard error,
        // which Bench does not return.
        var r = Executable.Run(["bench", "--json", "--scenario", "bonus-peak", "--frames", "3", "--warmup", "0", "--width", "960", "--height", "540", "--fxaa"], window: true);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        Assert.Contains("window 960x540", r.StdErr, StringComparison.Ordinal);
        using var doc = JsonDocument.Parse(r.StdOut);
        Assert.True(doc.RootElement.GetProperty("rendered").GetBoolean());
    }

    /// <summary>
    /// The result has one property per choice, named by joining the measure and the choice:
    /// "renderMs" and "Msaa2" give "renderMsMsaa2".
    /// </summary>
    [Theory]
    [InlineData("--msaa-cycle", "renderMs", "frameMs", "Msaa0,Msaa2,Msaa4")]
    [InlineData("--upload-cycle", "submitMs", "peakFrameMs", "Kept,Ring,Fresh")]
    public void Cycling_a_setting_reports_each_choice_from_its_own_share_of_the_frames(string option, string drawn, string frame, string choices)
    {
        // Nine frames leave three for each of the three choices if they are shared out evenly.
        var json = Bench(["--scenario", "bonus-peak", "--frames", "9", "--warmup", "0", option], window: true);

        foreach (var c in choices.Split(','))
        {
            AssertPercentiles(json.GetProperty(drawn + c));
            AssertPercentiles(json.GetProperty(frame + c));
            Assert.True(json.GetProperty(drawn + c).GetProperty("p50").GetDouble() > 0, $"{drawn}{c} is 0");
        }
    }

    /// <summary>
    /// The second value is the text the error line must name. Where two options exclude each other
    /// it is the one expected to be reported: "--adaptive" against "--msaa-cycle", but "--fxaa"
    /// against "--adaptive".
    /// </summary>
    [Theory]
    [InlineData(new[] { "bench", "--scenario", "run", "--msaa-cycle", "--headless" }, "--msaa-cycle")]
    [InlineData(new[] { "bench", "--scenario", "run", "--adaptive", "--headless" }, "--adaptive")]
    [InlineData(new[] { "bench", "--scenario", "run", "--adaptive", "--msaa-cycle" }, "--adaptive")]
    [InlineData(new[] { "bench", "--scenario", "bonus-peak", "--upload-cycle", "--headless" }, "--upload-cycle")]
    [InlineData(new[] { "bench", "--scenario", "run", "--fxaa", "--headless" }, "--fxaa")]
    [InlineData(new[] { "bench", "--scenario", "run", "--fxaa", "--adaptive" }, "--fxaa")]
    [InlineData(new[] { "bench", "--scenario", "run", "--width", "10" }, "--width")]
    [InlineData(new[] { "bench", "--scenario", "run", "--height", "99999" }, "--height")]
    [InlineData(new[] { "bench", "--scenario", "nope" }, "nope")]
    [InlineData(new[] { "bench" }, "--scenario")]
    [InlineData(new[] { "bench", "--scenario", "run", "--frames", "0" }, "--frames")]
    [InlineData(new[] { "bench", "--scenario", "run", "--warmup", "-1" }, "--warmup")]
    public void Bad_bench_arguments_exit_2_with_one_line(string[] args, string named)
    {
        var r = Executable.Run(args);

        Assert.Equal(2, r.ExitCode);
        // One line only, so usage text or a stack trace printed along with the message fails the
        // test.
        var line = Assert.Single(r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(named, line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Adds "bench --json" to the arguments. On a non-zero exit code the assertion shows standard
    /// error, which tells more than a failed parse would.
    /// </summary>
    private static JsonElement Bench(string[] args, bool window = false)
    {
        var r = Executable.Run(["bench", "--json", .. args], window: window);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        using var doc = JsonDocument.Parse(r.StdOut);
        // The root element reads from the document's memory, which is released on return. Clone
        // gives the caller an element that outlives it.
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// Checks order and sign, not speed. Equal values pass, as in 1.2, 1.2, 3.0, which is common
    /// with only a few frames.
    /// </summary>
    private static void AssertPercentiles(JsonElement p)
    {
        var (p50, p95, p99) = (p.GetProperty("p50").GetDouble(), p.GetProperty("p95").GetDouble(), p.GetProperty("p99").GetDouble());
        Assert.True(p50 >= 0 && p50 <= p95 && p95 <= p99, $"{p50} {p95} {p99}");
    }

    /// <summary>
    /// Formats with the invariant culture, so the argument does not depend on the machine's
    /// language settings.
    /// </summary>
    private static string N(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
