using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Perfolizer.Mathematics.OutlierDetection;
using Ringrise.Game.Presentation;
using Ringrise.Platform.Scene;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;

namespace Ringrise.Bench.Presentation;

/// <summary>
/// Frame pacing in real time: one operation is one engine frame with 1–7 ms of work, held to 1/60 s by the
/// game's sleep-then-spin pacing (<see cref="FrameRateManager"/>) or by the usual sleep-only limiter on a fixed
/// schedule (the baseline). Both average 16.67 ms, so Mean and Ratio say little; what counts is how far single
/// periods stray from 1/60 s: the "off" columns give the median and p99 of |period − 16.667 ms| and the ratio
/// of the p99 to the baseline's. The plain-loop probe (<c>-- pacing</c>) prints the same comparison.
/// </summary>
[Config(typeof(PacingConfig))]
public class FramePacingBench
{
    private Engine _engine = null!;

    [GlobalSetup(Target = nameof(SleepAndSpin))]
    public void SetupGame() => Setup(o => o.AddComponent<FrameRateManager>());

    [GlobalSetup(Target = nameof(SleepOnly))]
    public void SetupSleepOnly() => Setup(o => o.AddComponent<FramePacingProbe.SleepOnlyLimiter>().FixedSchedule = true);

    [Benchmark(Baseline = true, Description = "sleep only, fixed schedule")]
    public void SleepOnly() => _engine.RunFrame(1f / 60f);

    [Benchmark(Description = "sleep + spin (game)")]
    public void SleepAndSpin() => _engine.RunFrame(1f / 60f);

    private void Setup(Action<SceneObject> addLimiter)
    {
        _engine = new Engine(new EngineOptions { FrameTiming = new FramePacingProbe.ThreadSleepTiming() });
        _engine.SetScene(new Scene("Pacing"));
        _engine.Add(new SceneObject("Game")).AddComponent<FramePacingProbe.BusyWork>();
        addLimiter(_engine.Add(new SceneObject("FrameRate")));
    }

    private sealed class PacingConfig : ManualConfig
    {
        public PacingConfig()
        {
            // Every measurement is one frame, nothing is thrown away and nothing runs between frames but the
            // harness itself: a forced collection between iterations would be a stall the pacing has to absorb.
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(30).WithIterationCount(600)
                .WithInvocationCount(1).WithUnrollFactor(1).WithGcForce(false).WithOutlierMode(OutlierMode.DontRemove));
            AddColumn(StatisticColumn.Median, StatisticColumn.P95, new OffTargetColumn(0.5, ratio: false), new OffTargetColumn(0.99, ratio: false), new OffTargetColumn(0.99, ratio: true));
        }
    }

    /// <summary>A percentile of how far the periods stray from 1/60 s, or its ratio to the baseline's.</summary>
    private sealed class OffTargetColumn(double quantile, bool ratio) : IColumn
    {
        private const double TargetNs = 1e9 / 60.0;

        public string Id => $"OffTarget{quantile}{ratio}";

        public string ColumnName => ratio ? $"Off p{quantile * 100:0} ratio" : $"Off p{quantile * 100:0}";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => ratio ? 3 : quantile < 0.9 ? 1 : 2;

        public bool IsNumeric => true;

        public UnitType UnitType => ratio ? UnitType.Dimensionless : UnitType.Time;

        public string Legend => ratio
            ? $"p{quantile * 100:0} of |period - 16.667 ms| over the baseline's"
            : $"p{quantile * 100:0} of |period - 16.667 ms|";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var off = Off(summary, benchmarkCase);
            if (!ratio)
            {
                return off is { } ns ? (ns / 1e6).ToString("F3", CultureInfo.InvariantCulture) + " ms" : "-";
            }

            var baseline = summary.BenchmarksCases.FirstOrDefault(b => b.Descriptor.Baseline);
            return baseline is not null && off is { } mine && Off(summary, baseline) is { } theirs && theirs > 0
                ? (mine / theirs).ToString("F2", CultureInfo.InvariantCulture)
                : "-";
        }

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;

        private double? Off(Summary summary, BenchmarkCase benchmarkCase)
        {
            var values = summary[benchmarkCase]?.ResultStatistics?.OriginalValues;
            if (values is null || values.Count == 0)
            {
                return null;
            }

            var sorted = values.Select(v => Math.Abs(v - TargetNs)).Order().ToArray();
            return sorted[Math.Clamp((int)Math.Ceiling(quantile * sorted.Length) - 1, 0, sorted.Length - 1)];
        }
    }
}
