using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Ringrise.Desktop.Tests.Support;

namespace Ringrise.Desktop.Tests.Faults;

/// <summary>
/// Two copies of the real game on one data directory, as a player with two windows open has them, and a copy
/// killed while it writes: the first copy's progress is the one kept, whole, and nothing ever goes backwards.
/// </summary>
public class SharedDataDirectoryTests(ITestOutputHelper output)
{
    private const string Busy = "another Ringrise is using ";

    [Fact]
    public async Task A_second_copy_keeps_its_progress_in_memory_and_the_stored_level_only_rises()
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(data);
        var settings = Path.Combine(data, "settings.json");

        // A lock file as an older build left it: a player may delete it while the first copy runs.
        var lockFile = Path.Combine(data, "ringrise.lock");
        File.WriteAllText(lockFile, "");

        // Every temporary file any process makes there: only the lock holder may write.
        var temporaries = new ConcurrentBag<string>();
        using var watcher = new FileSystemWatcher(data, "settings.json.*tmp") { NotifyFilter = NotifyFilters.FileName };
        watcher.Created += (_, e) => temporaries.Add(e.Name ?? "");
        watcher.EnableRaisingEvents = true;

        // The third process: this one, reading the disk as fast as it can while both play.
        using var stop = new CancellationTokenSource();
        var seen = new List<(int Level, int Text)>();
        var unreadable = new List<string>();
        var poller = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                if (File.Exists(settings))
                {
                    var read = ReadCounters(settings, out var problem);
                    if (read is { } r && (seen.Count == 0 || seen[^1] != r))
                    {
                        seen.Add(r);
                    }
                    else if (problem is not null)
                    {
                        unreadable.Add(problem);
                    }
                }

                Thread.Sleep(5);
            }
        }, TestContext.Current.CancellationToken);

        var firstReport = Path.Combine(dir.Path, "first.json");
        var first = Executable.Launch(["--headless", "--bot", "--runs", "5", "--seed", "3", "--data-dir", data, "--report", firstReport]);
        await PlayedRuns.WaitFor(() => File.Exists(Path.Combine(data, "analytics.jsonl")), "the first game started its first level");
        File.Delete(lockFile);
        var second = Executable.Launch(["--headless", "--bot", "--runs", "3", "--seed", "4", "--data-dir", data, "--report", Path.Combine(dir.Path, "second.json")]);

        var (firstResult, secondResult) = (await first.Finish(), await second.Finish());
        await stop.CancelAsync();
        await poller;
        output.WriteLine($"levels seen on disk: {string.Join(", ", seen)}; temporaries: {string.Join(", ", temporaries.Distinct())}");

        Assert.True(firstResult.ExitCode == 0, firstResult.StdErr);
        Assert.True(secondResult.ExitCode == 0, secondResult.StdErr);
        Assert.Empty(unreadable);

        // Never down, and every win of the lock holder counted: one up per won run, from 1.
        Assert.All(seen.Zip(seen.Skip(1)), pair => Assert.True(pair.Second.Level >= pair.First.Level && pair.Second.Text >= pair.First.Text, $"{pair.First} then {pair.Second}"));
        var wins = PlayedRuns.Wins(firstReport);
        Assert.True(wins > 0, "the lock holder won no run, so nothing was stored");

        // The second copy said so once and, while the first one ran, never made a temporary file (its names carry
        // its process id). Had it outlived the first, it took over at a level start and added its later wins.
        Assert.DoesNotContain(Busy, firstResult.StdErr, StringComparison.Ordinal);
        Assert.Equal(1, Count(secondResult.StdErr, Busy + data + ": progress of this game is kept in memory only"));
        Assert.Contains(temporaries, t => t.Contains("." + first.Id.ToString(CultureInfo.InvariantCulture) + ".", StringComparison.Ordinal));
        if (secondResult.StdErr.Contains("now stores its progress there", StringComparison.Ordinal))
        {
            var stored = ReadCounters(settings, out _);
            Assert.True(stored is { } s && s.Level >= 1 + wins && s.Text >= 1 + wins, $"stored {stored}, the holder reached {1 + wins}");
        }
        else
        {
            Assert.Equal((1 + wins, 1 + wins), ReadCounters(settings, out _));
            Assert.DoesNotContain(temporaries, t => t.Contains("." + second.Id.ToString(CultureInfo.InvariantCulture) + ".", StringComparison.Ordinal));
        }

        // Both appended their reports, each a whole line.
        var lines = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
        Assert.All(lines, line => JsonDocument.Parse(line).Dispose());
        Assert.True(lines.Count(l => l.Contains("level_start", StringComparison.Ordinal)) >= 8);
        Assert.Empty(Directory.GetFiles(data, "settings.json.corrupt-*"));
    }

    [Fact]
    public async Task A_copy_killed_while_it_writes_frees_the_directory_and_the_next_one_loses_nothing()
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(data);
        var settings = Path.Combine(data, "settings.json");

        // The write is well under a millisecond between creating the temporary file and the rename: watch for it at
        // full speed, freeze the writer the moment it appears and kill it if it is still inside; else let it play on
        // to its next won run.
        var holder = Executable.Launch(["--headless", "--bot", "--runs", "100", "--seed", "1", "--data-dir", data]);
        var clock = Stopwatch.StartNew();
        var chances = 0;
        while (true)
        {
            Assert.True(IdleClock.Within(clock.Elapsed, TimeSpan.FromSeconds(120)), $"no kill inside a write in {chances} writes");
            // From the second write on, so that there is stored progress to lose.
            if (!File.Exists(settings) || Directory.GetFiles(data, "settings.json.*tmp").Length == 0)
            {
                Thread.SpinWait(20);
                continue;
            }

            Signal(holder.Id, Stop);
            chances++;
            if (Directory.GetFiles(data, "settings.json.*tmp").Length > 0)
            {
                Signal(holder.Id, Kill);
                break;
            }

            Signal(holder.Id, Continue);
            while (Directory.GetFiles(data, "settings.json.*tmp").Length > 0)
            {
                Thread.Sleep(1);
            }
        }

        await holder.Finish();
        Assert.NotEmpty(Directory.GetFiles(data, "settings.json.*tmp"));
        var before = ReadCounters(settings, out _) ?? throw new InvalidDataException("settings.json unreadable after the kill");
        Assert.True(before.Level > 1);
        output.WriteLine($"killed inside write {chances}; stored before the next copy: {before}");

        // The kernel freed the lock with the killed process: the next copy is the writer, clears what the kill
        // left and adds its own wins on top of everything stored.
        var report = Path.Combine(dir.Path, "next.json");
        var next = await Executable.Launch(["--headless", "--bot", "--runs", "2", "--seed", "9", "--data-dir", data, "--report", report]).Finish();
        Assert.True(next.ExitCode == 0, next.StdErr);
        Assert.DoesNotContain(Busy, next.StdErr, StringComparison.Ordinal);
        var wins = PlayedRuns.Wins(report);
        Assert.Equal((before.Level + wins, before.Text + wins), ReadCounters(settings, out _));
        Assert.Empty(Directory.GetFiles(data, "settings.json.*tmp"));
        Assert.Empty(Directory.GetFiles(data, "settings.json.corrupt-*"));
    }

    private const int Kill = 9;
    private const int Continue = 18;
    private const int Stop = 19;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    private static void Signal(int pid, int signal) => Assert.Equal(0, SendSignal(pid, signal));

    private static int Count(string text, string part)
    {
        var n = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }

    private static (int Level, int Text)? ReadCounters(string path, out string? problem)
    {
        problem = null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (IOException)
        {
            // Between our existence check and the open: the file is replaced by rename, never removed.
            problem = "vanished";
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            return root.TryGetProperty("QVLevelTE4", out var l) && root.TryGetProperty("QVLevelTExt4", out var t) ? (l.GetInt32(), t.GetInt32()) : null;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            problem = $"'{System.Text.Encoding.UTF8.GetString(bytes)}': {e.Message}";
            return null;
        }
    }
}
