using System.Diagnostics;

namespace Ringrise.Desktop.Tests.Support;

/// <summary>
/// One Xvfb server for the window runs of this test process when there is no display, started on first use and
/// stopped when the process ends. The server picks a free display number itself and reports it (-displayfd):
/// choosing one beforehand, as 'xvfb-run -a' does, races with every other run on the machine for the same number.
/// </summary>
internal static class VirtualDisplay
{
    private static readonly TimeSpan ReadyWithin = TimeSpan.FromSeconds(30);
    private static readonly Lazy<string> Shared = new(Start);

    /// <summary>The display to open windows on, such as ":3".</summary>
    public static string Name => Shared.Value;

    private static string Start()
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["-displayfd", "1", "-screen", "0", "1920x1200x24", "-nolisten", "tcp"])
        {
            start.ArgumentList.Add(a);
        }

        Process server;
        try
        {
            server = Process.Start(start) ?? throw new InvalidOperationException("could not start Xvfb");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException("there is no display and Xvfb is missing: install it (apt-get install -y xvfb xauth) or run bash scripts/test.sh", ex);
        }

        _ = server.StandardError.ReadToEndAsync();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(server);
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(ReadyWithin) || string.IsNullOrWhiteSpace(number.Result))
        {
            Stop(server);
            throw new TimeoutException($"Xvfb reported no display number within {ReadyWithin.TotalSeconds} s");
        }

        return ":" + number.Result.Trim();
    }

    private static void Stop(Process server)
    {
        try
        {
            server.Kill();
            server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }
}
