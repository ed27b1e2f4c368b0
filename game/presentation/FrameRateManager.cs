using System.Collections;
using Ringrise.Platform.Scene;

namespace Ringrise.Game.Presentation;

/// <summary>
/// Holds the game to a steady frame rate by its own timing: at the end of every frame it blocks the main thread
/// until that frame's scheduled end, sleeping first and busy-waiting the last stretch on the real-time clock.
/// Many of the game's rates are per frame, so this is what keeps them at their designed speed.
/// </summary>
public sealed class FrameRateManager : Component
{
    // The sleep stops this far ahead of the scheduled end; the rest is spent reading the clock, because a sleep
    // may overshoot by a millisecond or more.
    private const double SpinMargin = 0.01;

    // Reads of an unchanged clock after which the busy wait stops; a real clock moves on every read or few.
    private const int StillClockReads = 1_000;

    // Frame Settings
    /// <summary>The frame-rate cap handed to the platform, far above the target so that only the pacing limits.</summary>
    public int MaxRate = 9999;

    /// <summary>Frames per second the pacing aims at; zero or below switches the pacing off.</summary>
    public float TargetFrameRate = 60f;

    // Scheduled end of the current frame in real seconds since start. Kept in double: a float at 40 hours of
    // uptime resolves only 1/64 s and the schedule would drift by a whole frame.
    private double currentFrameTime;

    /// <summary>The scheduled end of the current frame, in real seconds since start.</summary>
    internal double CurrentFrameTime => currentFrameTime;

    protected override void Created()
    {
        var timing = Engine.FrameTiming;
        timing.SetScreenSleepTimeout(-1);
        timing.SetVSyncCount(0);
        timing.SetTargetFrameRate(MaxRate);
        currentFrameTime = Time.RealTime;
        StartRoutine("WaitForNextFrame");
    }

    private IEnumerator WaitForNextFrame()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            HoldUntilScheduledEnd();
        }
    }

    /// <summary>Advances the schedule by one frame and blocks until real time reaches it.</summary>
    internal void HoldUntilScheduledEnd()
    {
        if (!(TargetFrameRate > 0f) || !Engine.FrameTiming.HoldsFrames)
        {
            // Off, or a deterministic run that must not wait on real time: no wait, and the schedule follows real
            // time so switching back on starts afresh.
            currentFrameTime = Time.RealTime;
            return;
        }

        var period = 1.0 / TargetFrameRate;
        currentFrameTime += period;
        var t = Time.RealTime;

        // After a stall of more than a frame the schedule restarts from now, instead of letting the following
        // frames run unpaced until it has caught up.
        if (t - currentFrameTime > period)
        {
            currentFrameTime = t;
            return;
        }

        if (Engine.FrameTiming.DefersHold)
        {
            // The window holds at its swap, after it has drawn the frame, until the same scheduled end.
            Engine.FrameTiming.HoldUntil(currentFrameTime);
            return;
        }

        var sleep = currentFrameTime - t - SpinMargin;
        if (sleep > 0)
        {
            Engine.FrameTiming.Sleep((int)Math.Min(sleep * 1000.0, int.MaxValue));
        }

        // A clock that stands still (a headless run's manual clock) would hold the frame forever: give up on it.
        var unchanged = 0;
        while (t < currentFrameTime && unchanged < StillClockReads)
        {
            var now = Time.RealTime;
            unchanged = now == t ? unchanged + 1 : 0;
            t = now;
        }
    }
}
