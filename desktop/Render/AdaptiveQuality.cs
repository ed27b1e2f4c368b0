namespace Ringrise.Desktop.Render;

/// <summary>
/// When to draw without multisampling to keep frames inside the 60 fps budget: reduced while the last 30 frames'
/// p95 is over budget, full again once that p95 has stayed under 80 % of budget for 2 s. Fed frame by frame; it
/// keeps no clock of its own, so the rule is the same whatever the machine does. After a switch the frames of the
/// old quality say nothing about the new one, so the window starts empty. A return that does not last 10 s
/// doubles the next wait (4 s, 8 s, … up to 32 s), and one that lasts resets it to 2 s: frames that fit the
/// budget only without multisampling would otherwise switch it on and off every few seconds, which shows.
/// With two steps there is a middle one, edges smoothed after drawing (cheaper than multisampling, dearer than
/// nothing): over budget steps down one, under it for the wait steps up one, and the doubling wait counts the
/// returns to full quality.
/// </summary>
internal sealed class AdaptiveQuality(int steps = 1)
{
    public const double BudgetMs = 1000.0 / 60.0;
    public const int WindowFrames = 30;
    public const double RecoverFraction = 0.8;
    public const double RecoverMs = 2000.0;
    public const double MaxRecoverMs = 32000.0;
    public const double LastingMs = 10000.0;

    private readonly double[] _recent = new double[WindowFrames];
    private readonly double[] _sorted = new double[WindowFrames];
    private int _next;
    private int _count;
    private double _underMs;
    private double _fullMs;
    private bool _returned;

    /// <summary>How many steps down from full quality there are: 1 (no multisampling) or 2 (smoothed after drawing, then nothing).</summary>
    public int Steps { get; } = Math.Clamp(steps, 1, 2);

    /// <summary>Steps down from full quality now: 0 full, up to <see cref="Steps"/>.</summary>
    public int Level { get; private set; }

    /// <summary>Whether frames are drawn without multisampling for now.</summary>
    public bool Reduced => Level > 0;

    /// <summary>How long the p95 must stay under 80 % of budget before multisampling comes back, now.</summary>
    public double RecoverWaitMs { get; private set; } = RecoverMs;

    /// <summary>The last full window's p95 (nearest rank), or 0 before the window first filled.</summary>
    public double P95Ms { get; private set; }

    /// <summary>
    /// Records a frame: <paramref name="workMs"/> is what the frame cost (without any wait for pacing),
    /// <paramref name="elapsedMs"/> the real time it stood for. True when the quality switched with it.
    /// </summary>
    public bool Record(double workMs, double elapsedMs)
    {
        if (!Reduced)
        {
            _fullMs += elapsedMs;
        }

        _recent[_next] = workMs;
        _next = (_next + 1) % WindowFrames;
        _count = Math.Min(_count + 1, WindowFrames);
        if (_count < WindowFrames)
        {
            return false;
        }

        P95Ms = WindowP95();
        if (P95Ms > BudgetMs && Level < Steps)
        {
            Switch(Level + 1);
            return true;
        }

        if (!Reduced)
        {
            return false;
        }

        if (P95Ms >= BudgetMs * RecoverFraction)
        {
            _underMs = 0;
            return false;
        }

        _underMs += elapsedMs;
        if (_underMs < RecoverWaitMs)
        {
            return false;
        }

        Switch(Level - 1);
        return true;
    }

    private void Switch(int level)
    {
        if (Level == 0)
        {
            RecoverWaitMs = _returned && _fullMs < LastingMs ? Math.Min(RecoverWaitMs * 2, MaxRecoverMs) : RecoverMs;
        }
        else if (level == 0)
        {
            _returned = true;
            _fullMs = 0;
        }

        Level = level;
        _count = 0;
        _next = 0;
        _underMs = 0;
    }

    private double WindowP95()
    {
        Array.Copy(_recent, _sorted, WindowFrames);
        Array.Sort(_sorted);
        return _sorted[(int)Math.Ceiling(0.95 * WindowFrames) - 1];
    }
}
