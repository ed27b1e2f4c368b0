using System.Globalization;

namespace Ringrise;

/// <summary>
/// Time limits of hang guards, counted as an idle machine's time: on a busy shared machine each moment counts only
/// for the share of the processors there is to go round (the one-minute load average), so other people's builds
/// and tests slow this clock down instead of failing a test that is merely slow.
/// </summary>
internal static class IdleClock
{
    private static readonly TimeSpan Step = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// Calls <paramref name="waitFor"/> with a short time until it returns true (done) or <paramref name="limit"/>
    /// of idle-machine time has gone by (false).
    /// </summary>
    public static bool Wait(Func<TimeSpan, bool> waitFor, TimeSpan limit)
    {
        var waited = TimeSpan.Zero;
        while (!waitFor(Step))
        {
            waited += Step / LoadFactor();
            if (waited > limit)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Whether <paramref name="elapsed"/> wall-clock time is within <paramref name="limit"/> of idle-machine time.
    /// The load is read only once the wall clock has passed the limit, so a tight loop can ask often.
    /// </summary>
    public static bool Within(TimeSpan elapsed, TimeSpan limit) => elapsed <= limit || elapsed / LoadFactor() <= limit;

    /// <summary>Runnable threads per processor, from 1 (idle enough) up to 10.</summary>
    public static double LoadFactor()
    {
        try
        {
            var load = double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);
            return Math.Clamp(load / Environment.ProcessorCount, 1, 10);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            return 1;
        }
    }
}
