using Microsoft.Extensions.Logging;
using Raylib_cs;
using Ringrise.Platform.Services;
using Ringrise.Platform.Time;

namespace Ringrise.Desktop.Hosting;

/// <summary>
/// Frame timing in the window: Raylib's frame cap and swap interval, and real blocking. The game's pacing hands
/// over when a frame is due (<see cref="HoldUntil"/>) and the window holds it just before its swap (<see
/// cref="Hold"/>), after the frame has been drawn and the next physics step has run beside the drawing; held at
/// the end-of-frame stage instead, the swaps would come early or late by however long the drawing and the step took.
/// </summary>
internal sealed class RaylibFrameTiming(ILogger log, IRealClock clock) : IFrameTiming
{
    // As the game's own pacing: sleep until this far before the due time, then read the clock until it is reached.
    private const double SpinMargin = 0.01;

    private double? _due;

    public bool HoldsFrames => true;

    public bool DefersHold => true;

    /// <summary>A desktop screen's sleep is the system's business; the request is only logged.</summary>
    public void SetScreenSleepTimeout(int seconds) => log.ScreenSleepIgnored(seconds);

    public void SetVSyncCount(int count)
    {
        if (count > 0)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>−1 (or 0) means uncapped, as Raylib's 0.</summary>
    public void SetTargetFrameRate(int framesPerSecond) => Raylib.SetTargetFPS(Math.Max(framesPerSecond, 0));

    public void Sleep(int milliseconds)
    {
        if (milliseconds > 0)
        {
            Thread.Sleep(milliseconds);
        }
    }

    public void HoldUntil(double realSeconds) => _due = realSeconds;

    /// <summary>Blocks until the time the pacing last asked for, sleeping first and reading the clock for the rest; then forgets it.</summary>
    public void Hold()
    {
        if (_due is not { } due)
        {
            return;
        }

        _due = null;
        var sleep = due - clock.Seconds - SpinMargin;
        if (sleep > 0)
        {
            Thread.Sleep((int)(sleep * 1000.0));
        }

        while (clock.Seconds < due)
        {
            Thread.SpinWait(20);
        }
    }
}
