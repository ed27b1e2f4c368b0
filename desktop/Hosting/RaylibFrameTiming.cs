using Microsoft.Extensions.Logging;
using Raylib_cs;
using Ringrise.Platform.Services;

namespace Ringrise.Desktop.Hosting;

/// <summary>Frame timing in the window: Raylib's frame cap and swap interval, and real blocking sleeps.</summary>
internal sealed class RaylibFrameTiming(ILogger log) : IFrameTiming
{
    public bool HoldsFrames => true;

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
}
