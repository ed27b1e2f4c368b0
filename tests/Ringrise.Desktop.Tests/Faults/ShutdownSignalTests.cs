using System.Text.Json;
using Ringrise.Desktop.Tests.Support;

namespace Ringrise.Desktop.Tests.Faults;

/// <summary>
/// A window ended by a signal, as at a logout or a <c>kill</c>, goes out through the close path: what it had not
/// yet stored is stored and the exit is a clean 0.
/// </summary>
public class ShutdownSignalTests
{
    [Theory]
    [InlineData("SIGTERM", 15)]
    [InlineData("SIGINT", 2)]
    public async Task A_signal_to_the_window_stores_its_pending_options_and_exits_0(string name, int signal)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "POSIX signals");
        using var dir = new TempDir();

        // The window's size is remembered at the close only: a pending change until then.
        var game = Executable.LaunchWithDefaultInterrupt(["--scene", "Level 1", "--width", "400", "--height", "720", "--data-dir", dir.Path], window: true);
        var options = Path.Combine(dir.Path, "options.json");
        await PlayedRuns.WaitFor(() => File.Exists(Path.Combine(dir.Path, "analytics.jsonl")), "the window started its first level");
        Assert.False(File.Exists(options));

        Assert.Equal(0, SendSignal(game.Id, signal));
        var r = await game.Finish(TimeSpan.FromSeconds(60));

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        Assert.Contains($"{name} received", r.StdErr, StringComparison.Ordinal);
        using var stored = JsonDocument.Parse(File.ReadAllBytes(options));
        Assert.Equal(400, stored.RootElement.GetProperty("width").GetInt32());
        Assert.Equal(720, stored.RootElement.GetProperty("height").GetInt32());
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);
}
