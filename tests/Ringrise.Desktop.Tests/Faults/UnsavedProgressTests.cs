using System.Diagnostics;
using Ringrise.Desktop.Cli;
using Ringrise.Desktop.Hosting;
using Ringrise.Desktop.Tests.Headless;
using Ringrise.Desktop.Tests.Support;
using Ringrise.Platform.Services;

namespace Ringrise.Desktop.Tests.Faults;

/// <summary>A game whose data directory stops taking writes while it plays says, as it ends, which level it could not store.</summary>
[Collection(InProcessGame.Name)]
public class UnsavedProgressTests
{
    [Fact]
    public void A_game_that_cannot_store_its_last_win_says_so_at_the_exit_with_the_level()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux() && Environment.UserName == "root", "needs root on Linux to make a directory immutable");
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        var log = new RecordingLogger();
        var frozen = false;
        try
        {
            // From the end of the first run on, the directory takes no new file (not even root's): every later
            // write fails, the one at the exit too.
            var result = HeadlessMode.Play(new PlayOptions { Headless = true, Bot = true, Runs = 3, Seed = 2, DataDir = data }, log, (_, _) =>
            {
                if (!frozen)
                {
                    frozen = true;
                    Assert.SkipUnless(Chattr("+i", data), "chattr cannot make the directory immutable here");
                }
            });

            var stored = new FileSettings(data, writer: false).GetInt("QVLevelTExt4", 1);
            var reached = 1 + result.Runs!.Count(r => r.Outcome == "complete");
            Assert.True(reached > stored, $"no win after the first run to lose (stored {stored}, reached {reached})");
            var said = Assert.Single(log.Warnings, w => w.StartsWith("Progress not saved", StringComparison.Ordinal));
            Assert.StartsWith($"Progress not saved: level {reached} could not be stored in '{Path.Combine(data, "settings.json")}' (", said, StringComparison.Ordinal);
            Assert.DoesNotContain(".tmp", said, StringComparison.Ordinal);
        }
        finally
        {
            Chattr("-i", data);
        }
    }

    private static bool Chattr(string flag, string path)
    {
        using var p = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true });
        p!.WaitForExit();
        return p.ExitCode == 0;
    }
}
