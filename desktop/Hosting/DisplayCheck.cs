using Ringrise.Desktop.Cli;

namespace Ringrise.Desktop.Hosting;

/// <summary>Fails early, in one line, when there is no display to open a window on.</summary>
internal static class DisplayCheck
{
    private const string FromCheckout = "no display to open a window on; run it on a virtual screen: xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet run --project desktop -c Release (or use --headless --frames N)";

    private const string FromArchive = "no display to open a window on: Ringrise needs a desktop with a display; start it from your desktop session";

    /// <summary>What to do about it, in the words that fit how the game was started.</summary>
    public static string Advice => AdviceFor(AppContext.BaseDirectory);

    /// <summary>
    /// A game built in a source checkout (its solution a few folders above the executable) is being worked on, and
    /// a virtual screen is what its developer needs; an unpacked archive belongs to a player, who needs a desktop.
    /// </summary>
    internal static string AdviceFor(string executableDirectory)
    {
        var dir = new DirectoryInfo(executableDirectory);
        for (var up = 0; dir is not null && up < 6; dir = dir.Parent, up++)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ringrise.slnx")))
            {
                return FromCheckout;
            }
        }

        return FromArchive;
    }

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
