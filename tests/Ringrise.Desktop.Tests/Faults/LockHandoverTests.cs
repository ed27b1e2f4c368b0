/*
 * Plays real game processes against one data directory to see who gets to store progress in it.
 * The first test overlaps two copies and compares the stored counters with the wins in each copy's
 * report. The second prepares a directory owned by an unprivileged user with a lock file owned by
 * root, then plays one run as that user. Both end by reading the two level counters from
 * settings.json, which must agree.
 */
using System.Diagnostics;
using System.Text.Json;
using Ringrise.Desktop.Tests.Support;

namespace Ringrise.Desktop.Tests.Faults;

/// <summary>
/// The data directory's lock passing on: a copy that found it held takes it at a level start once the holder has
/// closed, and a lock file another user left behind stops no one.
/// </summary>
public class LockHandoverTests(ITestOutputHelper output)
{
    [Fact]
    public async Task A_second_copy_takes_over_when_the_holder_exits_and_its_later_wins_are_stored()
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(data);
        var holderReport = Path.Combine(dir.Path, "holder.json");
        var secondReport = Path.Combine(dir.Path, "second.json");

        var holder = Executable.Launch(["--headless", "--bot", "--runs", "1", "--seed", "3", "--data-dir", data, "--report", holderReport]);
        // The analytics file is the sign that the holder is already playing. Starting the second
        // copy earlier could let it win the race for the lock.
        await PlayedRuns.WaitFor(() => File.Exists(Path.Combine(data, "analytics.jsonl")), "the holder started its first level");
        // Four runs against the holder's one give the second copy further level starts after the
        // holder has gone, and it is at a level start that it can take the lock.
        var second = Executable.Launch(["--headless", "--bot", "--runs", "4", "--seed", "5", "--data-dir", data, "--report", secondReport]);

        var (held, took) = (await holder.Finish(), await second.Finish());
        Assert.True(held.ExitCode == 0, held.StdErr);
        Assert.True(took.ExitCode == 0, took.StdErr);
        output.WriteLine(took.StdErr);

        // Both messages are needed: the first proves that the lock was really held when the second
        // copy started, the second that it changed hands later.
        Assert.Contains("another Ringrise is using", took.StdErr, StringComparison.Ordinal);
        Assert.Contains("now stores its progress there", took.StdErr, StringComparison.Ordinal);

        // Every win of the second copy counts, on top of what it read, and nothing of the holder's is lost.
        var (level, text) = Counters(Path.Combine(data, "settings.json"));
        // The level counter starts at 1 and goes up by one per win, so a holder with one win has
        // reached level 2.
        var holderLevel = 1 + PlayedRuns.Wins(holderReport);
        // These are lower bounds because the total depends on what the second copy had read. With
        // one win for the holder and four for the second copy, a stored 5 satisfies both.
        Assert.True(level >= holderLevel, $"stored {level}, the holder reached {holderLevel}");
        Assert.True(level >= 1 + PlayedRuns.Wins(secondReport), $"stored {level}, the second copy won {PlayedRuns.Wins(secondReport)} runs");
        Assert.Equal(level, text);
    }

    [Fact]
    public async Task A_lock_file_left_by_another_user_does_not_stop_the_saving()
    {
        // Needs root to make the foreign file and to play as someone else.
        Assert.SkipUnless(OperatingSystem.IsLinux() && Environment.UserName == "root" && File.Exists("/usr/bin/setpriv"), "needs root on Linux and setpriv to play as another user");
        var data = Directory.CreateTempSubdirectory("ringrise-foreign-lock-").FullName;
        try
        {
            var lockFile = Path.Combine(data, "ringrise.lock");
            File.WriteAllText(lockFile, "");
            // Only the directory changes hands, as the call does not descend into it. The lock
            // file made just before still belongs to root, which is the situation under test.
            Chown(data, Nobody);

            var start = new ProcessStartInfo("setpriv") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in (string[])["--reuid=65534", "--regid=65534", "--clear-groups", "dotnet", Executable.Dll, "--headless", "--bot", "--runs", "1", "--seed", "3", "--data-dir", data])
            {
                start.ArgumentList.Add(a);
            }

            // The child would otherwise inherit root's home, where the other user may not be able
            // to write.
            start.Environment["HOME"] = data;
            start.Environment["DOTNET_CLI_HOME"] = data;
            using var p = Process.Start(start)!;
            // Both streams are drained while the process runs; a child whose output pipe fills up
            // would block and never exit.
            var reading = p.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
            _ = p.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            await p.WaitForExitAsync(timeout.Token);
            var stderr = await reading;
            // Skips only when the run failed on a permission and the output does not mention the
            // game's name, as when the other user cannot read the build. "ermission" matches
            // either capitalisation.
            Assert.SkipWhen(p.ExitCode != 0 && stderr.Contains("ermission denied", StringComparison.Ordinal) && !stderr.Contains("ringrise", StringComparison.Ordinal), "the other user cannot run this build: " + stderr);
            Assert.True(p.ExitCode == 0, stderr);

            Assert.DoesNotContain("progress of this game is kept in memory only", stderr, StringComparison.Ordinal);
            // One won run takes both counters from 1 to 2.
            Assert.Equal((2, 2), Counters(Path.Combine(data, "settings.json")));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Must stay equal to the ids in the setpriv arguments above, or the game would run as someone
    /// who does not own the directory.
    /// </summary>
    private const int Nobody = 65534;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "chown", SetLastError = true)]
    private static extern int ChownNative(string path, int owner, int group);

    /// <summary>
    /// Uses the same number for user and group; chown returns 0 on success, so a refusal fails the
    /// test here and not later in the game.
    /// </summary>
    private static void Chown(string path, int id) => Assert.Equal(0, ChownNative(path, id, id));

    private static (int Level, int Text) Counters(string settings)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(settings));
        return (doc.RootElement.GetProperty("QVLevelTE4").GetInt32(), doc.RootElement.GetProperty("QVLevelTExt4").GetInt32());
    }
}
