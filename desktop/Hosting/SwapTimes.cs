using Ringrise.Desktop.Bench;

namespace Ringrise.Desktop.Hosting;

/// <summary>
/// The window's swap-to-swap periods and frame costs (work without the pacing wait) over the last stretch of
/// frames, kept without allocating per frame, for a line in the log: how evenly the frames reached the screen.
/// </summary>
internal sealed class SwapTimes
{
    /// <summary>Swaps in a stretch: ten seconds at 60 frames a second.</summary>
    public const int Kept = 600;

    private readonly double[] _periods = new double[Kept];
    private readonly double[] _work = new double[Kept];
    private int _count;
    private long _lastSwap;

    /// <summary>Notes a swap at <paramref name="swappedAt"/> (a stopwatch timestamp) of a frame that cost <paramref name="workMs"/>.</summary>
    public void Add(long swappedAt, double workMs)
    {
        if (_lastSwap != 0)
        {
            var i = _count++ % Kept;
            _periods[i] = PresentTimes.Ms(_lastSwap, swappedAt);
            _work[i] = workMs;
        }

        _lastSwap = swappedAt;
    }

    public int Count => Math.Min(_count, Kept);

    /// <summary>Starts a new stretch; the next swap's period still counts from the last one.</summary>
    public void Clear() => _count = 0;

    public (double P50, double P95, double P99) Periods => Spread(_periods);

    public (double P50, double P95, double P99) Work => Spread(_work);

    /// <summary>Periods longer than <paramref name="ms"/>: frames that reached the screen late.</summary>
    public int Longer(double ms) => _periods.Take(Count).Count(p => p > ms);

    private (double, double, double) Spread(double[] values)
    {
        var p = Percentiles.Of(values.Take(Count));
        return (p.P50, p.P95, p.P99);
    }
}
