/*
 * Turns the finished runs of a headless session into an indented JSON report, and the same runs
 * into a short text for reading. Write has the report encoded fully in memory before the output
 * file is touched. The encoder lists the runs in the order given, then takes the totals from
 * Summary.Of, which computes them afresh from the run list. The figures are records without shared
 * mutable state, so the JSON and Summary.ToString agree when both are given the same runs. A new
 * figure needs its place in the Summary parameters, in Of, and in whichever of the two outputs
 * should show it.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Ringrise.Desktop.Hosting;
using Ringrise.Game.Run;

namespace Ringrise.Desktop.Headless;

/// <summary>Writes <c>{"version": "...", "runs": [...], "summary": {...}}</c> for a headless session.</summary>
public static class RunReport
{
    /// <summary>Writes the report to <paramref name="path"/>, replacing an old one only with the whole new one.</summary>
    public static void Write(string path, IReadOnlyList<RunRecord> runs, string? botSkill = null) =>
        Cli.OutputFile.Write(path, Encode(runs, botSkill));

    private static byte[] Encode(IReadOnlyList<RunRecord> runs, string? botSkill)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(16 * 1024);
        // The writer holds back bytes until it is flushed, which disposing does. The buffer may
        // therefore be read only after this block; read inside it, the JSON could lack its end.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            WriteJson(json, runs, botSkill);
        }

        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// The order of calls here is the order of keys in the file, and each start needs its matching
    /// end. Utf8JsonWriter refuses NaN and infinity, so a rate over zero runs has to arrive as 0.
    /// </summary>
    private static void WriteJson(Utf8JsonWriter json, IReadOnlyList<RunRecord> runs, string? botSkill)
    {
        json.WriteStartObject();
        json.WriteString("version", GameVersion.Text);
        json.WriteStartArray("runs");
        foreach (var r in runs)
        {
            json.WriteStartObject();
            // Is -1 when the run ended before its tenth frame, where RunObserver reads the layout,
            // or when no layout was found.
            json.WriteNumber("layout", r.Layout);
            json.WriteNumber("level", r.Level);
            json.WriteString("outcome", r.Outcome);
            json.WriteNumber("score", r.Score);
            json.WriteNumber("finalScore", r.FinalScore);
            json.WriteNumber("multiplier", r.Multiplier);
            json.WriteNumber("frames", r.Frames);
            json.WriteNumber("maxBodies", r.MaxBodies);
            json.WriteNumber("errors", r.Errors);
            WriteNumberOrNull(json, "train", r.Train);
            WriteNumberOrNull(json, "outcomeFrame", r.OutcomeFrame);
            json.WriteEndObject();
        }

        json.WriteEndArray();
        var s = Summary.Of(runs, botSkill);
        json.WriteStartObject("summary");
        // Without a bot skill the key is left out altogether, unlike the nullable numbers below,
        // which keep their key and hold null.
        if (s.BotSkill is not null)
        {
            json.WriteString("botSkill", s.BotSkill);
        }

        json.WriteNumber("runs", s.Runs);
        json.WriteNumber("complete", s.Complete);
        json.WriteNumber("gameover", s.GameOver);
        json.WriteNumber("stalled", s.Stalled);
        // A fraction from 0 to 1, not a percentage: 3 wins in 4 runs give 0.75.
        json.WriteNumber("winRate", s.WinRate);
        json.WriteNumber("layoutsCovered", s.LayoutsCovered);
        json.WriteStartArray("layoutWinRates");
        foreach (var l in s.PerLayout)
        {
            json.WriteStartObject();
            json.WriteNumber("layout", l.Layout);
            json.WriteNumber("runs", l.Runs);
            json.WriteNumber("complete", l.Complete);
            json.WriteNumber("winRate", l.WinRate);
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteStartArray("levelWinRates");
        foreach (var b in s.PerLevelBand)
        {
            json.WriteStartObject();
            json.WriteNumber("from", b.From);
            WriteNumberOrNull(json, "to", b.To);
            json.WriteNumber("runs", b.Runs);
            json.WriteNumber("complete", b.Complete);
            json.WriteNumber("winRate", b.WinRate);
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteNumber("minFinalScore", s.MinFinalScore);
        json.WriteNumber("maxFinalScore", s.MaxFinalScore);
        WriteNumberOrNull(json, "medianTrainWon", s.MedianTrainWon);
        WriteNumberOrNull(json, "medianMultiplierWon", s.MedianMultiplierWon);
        json.WriteStartObject("multipliersWon");
        foreach (var (multiplier, count) in s.MultipliersWon)
        {
            // JSON keys are strings, so the multiplier becomes text. Keys cannot repeat, as the
            // summary groups the won runs by multiplier.
            json.WriteNumber(multiplier.ToString(CultureInfo.InvariantCulture), count);
        }

        json.WriteEndObject();
        json.WriteNumber("peakBodies", s.PeakBodies);
        json.WriteNumber("minSeconds", s.MinSeconds);
        json.WriteNumber("maxSeconds", s.MaxSeconds);
        WriteNumberOrNull(json, "medianSecondsWon", s.MedianSecondsWon);
        json.WriteNumber("errors", s.Errors);
        json.WriteEndObject();
        json.WriteEndObject();
    }

    /// <summary>
    /// Takes int? values too, widened to double?, so one method serves counts and medians. The key
    /// is written either way, so a reader can tell "no value" from 0.
    /// </summary>
    private static void WriteNumberOrNull(Utf8JsonWriter json, string name, double? value)
    {
        if (value is { } v)
        {
            json.WriteNumber(name, v);
        }
        else
        {
            json.WriteNull(name);
        }
    }

    /// <summary>The median of <paramref name="values"/>, or null when there are none.</summary>
    internal static double? Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0)
        {
            return null;
        }

        // With an odd count this is the middle index; with an even count it is the upper of the
        // two middle ones. For 1, 2, 4, 9 mid is 2, and the result is (2 + 4) / 2 = 3.
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>Runs and wins on one layout.</summary>
    public sealed record LayoutFigures(int Layout, int Runs, int Complete)
    {
        /// <summary>
        /// The cast comes before the division; in whole numbers 3 / 4 would be 0.
        /// </summary>
        public double WinRate => Runs == 0 ? 0 : (double)Complete / Runs;
    }

    /// <summary>Runs and wins in a band of levels, <see cref="From"/> to <see cref="To"/> (null: no end).</summary>
    public sealed record LevelBandFigures(int From, int? To, int Runs, int Complete)
    {
        /// <summary>
        /// The bands the summary counts in: the first levels, without multiplier walls; then the bands in which the
        /// layouts' later pieces join.
        /// </summary>
        public static readonly IReadOnlyList<(int From, int? To)> Bands = [(1, 3), (4, 9), (10, 19), (20, 29), (30, 59), (60, null)];

        public double WinRate => Runs == 0 ? 0 : (double)Complete / Runs;

        /// <summary>
        /// Both ends belong to the band: 4 to 9 holds 4 and 9 but not 10. With no To there is no
        /// upper limit, and a level below 1 falls in none of the bands.
        /// </summary>
        public bool Holds(int level) => level >= From && (To is not { } to || level <= to);

        public string Name => To is { } to ? string.Create(CultureInfo.InvariantCulture, $"{From}-{to}") : string.Create(CultureInfo.InvariantCulture, $"{From}+");
    }

    /// <summary>The session at a glance; the train, multiplier and length figures are of the won runs.</summary>
    public sealed record Summary(
        string? BotSkill,
        int Runs,
        int Complete,
        int GameOver,
        int Stalled,
        double WinRate,
        int LayoutsCovered,
        IReadOnlyList<LayoutFigures> PerLayout,
        IReadOnlyList<LevelBandFigures> PerLevelBand,
        int MinFinalScore,
        int MaxFinalScore,
        double? MedianTrainWon,
        double? MedianMultiplierWon,
        IReadOnlyList<KeyValuePair<int, int>> MultipliersWon,
        int PeakBodies,
        double MinSeconds,
        double MaxSeconds,
        double? MedianSecondsWon,
        int Errors)
    {
        public static Summary Of(IReadOnlyList<RunRecord> runs, string? botSkill = null)
        {
            ArgumentNullException.ThrowIfNull(runs);
            // Outcomes are matched by their text. A run with an outcome other than the three
            // constants would still count in Runs, but in none of the three outcome totals.
            var won = runs.Where(r => r.Outcome == RunRecord.Complete).ToList();
            // Arguments go by position and many neighbours are plain ints, so two swapped ones
            // would still compile. Min and Max throw on an empty list, hence the checks for zero
            // runs. Runs with layout -1 count in the totals but not in the layout figures. Seconds
            // are frames over 60: 5400 frames are 90 s, including those played after a panel
            // opened.
            return new Summary(
                botSkill,
                runs.Count,
                won.Count,
                runs.Count(r => r.Outcome == RunRecord.GameOver),
                runs.Count(r => r.Outcome == RunRecord.Stalled),
                runs.Count == 0 ? 0 : (double)won.Count / runs.Count,
                runs.Where(r => r.Layout >= 0).Select(r => r.Layout).Distinct().Count(),
                [.. Enumerable.Range(0, LevelControl.LayoutCount).Select(k => new LayoutFigures(k, runs.Count(r => r.Layout == k), won.Count(r => r.Layout == k))).Where(l => l.Runs > 0)],
                [.. LevelBandFigures.Bands.Select(b => Band(b.From, b.To, runs)).Where(b => b.Runs > 0)],
                runs.Count == 0 ? 0 : runs.Min(r => r.FinalScore),
                runs.Count == 0 ? 0 : runs.Max(r => r.FinalScore),
                Median(won.Where(r => r.Train is not null).Select(r => (double)r.Train!.Value)),
                Median(won.Select(r => (double)r.Multiplier)),
                [.. won.GroupBy(r => r.Multiplier).OrderBy(g => g.Key).Select(g => KeyValuePair.Create(g.Key, g.Count()))],
                runs.Count == 0 ? 0 : runs.Max(r => r.MaxBodies),
                runs.Count == 0 ? 0 : runs.Min(r => r.Frames) / 60.0,
                runs.Count == 0 ? 0 : runs.Max(r => r.Frames) / 60.0,
                Median(won.Select(r => r.Frames / 60.0)),
                runs.Sum(r => r.Errors));
        }

        private static LevelBandFigures Band(int from, int? to, IReadOnlyList<RunRecord> runs)
        {
            // This first copy has zero counts and exists to ask Holds; the returned copy carries
            // the real ones.
            var band = new LevelBandFigures(from, to, 0, 0);
            var inBand = runs.Where(r => band.Holds(r.Level)).ToList();
            return band with { Runs = inBand.Count, Complete = inBand.Count(r => r.Outcome == RunRecord.Complete) };
        }

        public override string ToString()
        {
            var text = new StringBuilder(string.Create(CultureInfo.InvariantCulture, $"{Runs} runs"));
            if (BotSkill is not null)
            {
                text.Append(CultureInfo.InvariantCulture, $" ({BotSkill} bot)");
            }

            text.Append(CultureInfo.InvariantCulture, $": {Complete} complete, {GameOver} game over, {Stalled} stalled ({WinRate:P0} won); ");
            text.Append(CultureInfo.InvariantCulture, $"{LayoutsCovered} layouts; final score {MinFinalScore}-{MaxFinalScore}; peak bodies {PeakBodies}; ");
            text.Append(CultureInfo.InvariantCulture, $"run length {MinSeconds:F1}-{MaxSeconds:F1} s; {Errors} errors");
            // With at least one win the multiplier and length medians exist. The train median can
            // still be null, and then prints as nothing.
            if (Complete > 0)
            {
                text.AppendLine();
                text.Append(CultureInfo.InvariantCulture, $"won runs: median train {MedianTrainWon:0.#}, median multiplier {MedianMultiplierWon:0.#} (");
                text.AppendJoin(' ', MultipliersWon.Select(m => string.Create(CultureInfo.InvariantCulture, $"x{m.Key}:{m.Value}")));
                text.Append(CultureInfo.InvariantCulture, $"), median length {MedianSecondsWon:F1} s");
            }

            text.AppendLine();
            text.Append("won by layout: ");
            text.AppendJoin(", ", PerLayout.Select(l => string.Create(CultureInfo.InvariantCulture, $"{l.Layout}: {l.Complete}/{l.Runs}")));
            text.AppendLine();
            text.Append("won by level: ");
            text.AppendJoin(", ", PerLevelBand.Select(b => string.Create(CultureInfo.InvariantCulture, $"{b.Name}: {b.Complete}/{b.Runs} ({b.WinRate:P0})")));
            return text.ToString();
        }
    }
}
