using Ringrise.Desktop.Cli;

namespace Ringrise.Desktop.Hosting;

/// <summary>Fails early, in one line, when there is no display to open a window on.</summary>
internal static class DisplayCheck
{
    public const string Advice = "no display to open a window on; run it under Xvfb: xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet run --project desktop -c Release (or use --headless --frames N)";

    public static void Require()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new HostFailure(Advice);
        }
    }
}
