using System.Text.Json;
using Ringrise.Desktop.Hosting;

namespace Ringrise.Desktop.Headless;

/// <summary>Writes <c>{"version": "...", "runs": [...], "summary": {...}}</c> for a headless session.</summary>
public static class RunReport
{
    public static void Write(string path, IReadOnlyList<RunRecord> runs)
    {
        using var stream = File.Create(path);
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteString("version", GameVersion.Text);
        json.WriteStartArray("runs");
        foreach (var r in runs)
        {
            json.WriteStartObject();
            json.WriteNumber("layout", r.Layout);
            json.WriteNumber("level", r.Level);
            json.WriteString("outcome", r.Outcome);
            json.WriteNumber("score", r.Score);
            json.WriteNumber("finalScore", r.FinalScore);
            json.WriteNumber("multiplier", r.Multiplier);
            json.WriteNumber("frames", r.Frames);
            json.WriteNumber("maxBodies", r.MaxBodies);
            json.WriteNumber("errors", r.Errors);
            json.WriteEndObject();
        }

        json.WriteEndArray();
        var s = Summary.Of(runs);
        json.WriteStartObject("summary");
        json.WriteNumber("runs", s.Runs);
        json.WriteNumber("complete", s.Complete);
        json.WriteNumber("gameover", s.GameOver);
        json.WriteNumber("stalled", s.Stalled);
        json.WriteNumber("winRate", s.WinRate);
        json.WriteNumber("layoutsCovered", s.LayoutsCovered);
        json.WriteNumber("minFinalScore", s.MinFinalScore);
        json.WriteNumber("maxFinalScore", s.MaxFinalScore);
        json.WriteNumber("peakBodies", s.PeakBodies);
        json.WriteNumber("minSeconds", s.MinSeconds);
        json.WriteNumber("maxSeconds", s.MaxSeconds);
        json.WriteNumber("errors", s.Errors);
        json.WriteEndObject();
        json.WriteEndObject();
    }

    /// <summary>The session at a glance.</summary>
    public sealed record Summary(
        int Runs,
        int Complete,
        int GameOver,
        int Stalled,
        double WinRate,
        int LayoutsCovered,
        int MinFinalScore,
        int MaxFinalScore,
        int PeakBodies,
        double MinSeconds,
        double MaxSeconds,
        int Errors)
    {
        public static Summary Of(IReadOnlyList<RunRecord> runs)
        {
            ArgumentNullException.ThrowIfNull(runs);
            var complete = runs.Count(r => r.Outcome == RunRecord.Complete);
            return new Summary(
                runs.Count,
                complete,
                runs.Count(r => r.Outcome == RunRecord.GameOver),
                runs.Count(r => r.Outcome == RunRecord.Stalled),
                runs.Count == 0 ? 0 : (double)complete / runs.Count,
                runs.Where(r => r.Layout >= 0).Select(r => r.Layout).Distinct().Count(),
                runs.Count == 0 ? 0 : runs.Min(r => r.FinalScore),
                runs.Count == 0 ? 0 : runs.Max(r => r.FinalScore),
                runs.Count == 0 ? 0 : runs.Max(r => r.MaxBodies),
                runs.Count == 0 ? 0 : runs.Min(r => r.Frames) / 60.0,
                runs.Count == 0 ? 0 : runs.Max(r => r.Frames) / 60.0,
                runs.Sum(r => r.Errors));
        }

        public override string ToString() =>
            $"{Runs} runs: {Complete} complete, {GameOver} game over, {Stalled} stalled ({WinRate:P0} won); " +
            $"{LayoutsCovered} layouts; final score {MinFinalScore}-{MaxFinalScore}; peak bodies {PeakBodies}; " +
            $"run length {MinSeconds:F1}-{MaxSeconds:F1} s; {Errors} errors";
    }
}
