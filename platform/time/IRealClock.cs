using System.Diagnostics;

namespace Ringrise.Platform.Time;

/// <summary>Real time since start, in seconds, with double precision so long sessions keep sub-microsecond resolution.</summary>
public interface IRealClock
{
    double Seconds { get; }
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class StopwatchClock : IRealClock
{
    // The one place the engine layer reads the machine's clock; everything else is handed this one.
#pragma warning disable RS0030
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Seconds => (Stopwatch.GetTimestamp() - _start) / (double)Stopwatch.Frequency;
#pragma warning restore RS0030
}

/// <summary>A clock that moves only when told to: deterministic runs and tests.</summary>
public sealed class ManualClock : IRealClock
{
    public double Seconds { get; set; }

    public void Advance(double seconds) => Seconds += seconds;
}
