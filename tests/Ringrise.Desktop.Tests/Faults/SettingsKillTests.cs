using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Ringrise.Desktop.Tests.Support;

namespace Ringrise.Desktop.Tests.Faults;

/// <summary>
/// The real executable playing bot runs, which stores the level at every won run, killed again and again just
/// as it writes the settings file and restarted on the same data directory.
/// </summary>
public class SettingsKillTests(ITestOutputHelper output)
{
    private const int Kills = 200;
    private const string LevelKey = "QVLevelTE4";
    private const string LevelTextKey = "QVLevelTExt4";

    // A process writes its first settings after a few seconds (start and one won run, about 3 s of one core here).
    // On a busy shared machine the wait can be ten times that, so a process is only given up on once it has also had
    // FirstWriteCpu of processor time, or after FirstWriteHang whatever it had.
    private static readonly TimeSpan FirstWriteWithin = TimeSpan.FromSeconds(40);
    private static readonly TimeSpan FirstWriteCpu = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan FirstWriteHang = TimeSpan.FromMinutes(10);

    // Processes that live a few seconds each, many at once: compiling fully at once, collecting on the game's own
    // thread and more rarely takes about a third off each (tiered recompiles and background collections compete
    // for the cores).
    private static readonly Dictionary<string, string?> ShortLived = new()
    {
        ["DOTNET_TieredCompilation"] = "0",
        ["DOTNET_gcConcurrent"] = "0",
        ["DOTNET_GCgen0size"] = "0x2000000",
    };

    [Fact]
    public async Task Killed_while_writing_the_settings_still_parse_and_the_level_never_goes_down()
    {
        // Each kill waits for a won run of a fresh process: several data directories at once keep it short.
        var dirs = Math.Clamp(Environment.ProcessorCount - 2, 4, 14);
        var perDir = (Kills + dirs - 1) / dirs;
        using var root = new TempDir();
        var watch = Stopwatch.StartNew();

        var loops = await Task.WhenAll(Enumerable.Range(0, dirs).Select(i =>
            Task.Run(() => KillLoop(Path.Combine(root.Path, "d" + i.ToString(CultureInfo.InvariantCulture)), seed: i + 1, perDir))));

        output.WriteLine($"{loops.Sum(l => l.Kills)} kills in {dirs} data directories, {watch.Elapsed.TotalSeconds:F0} s; " +
            $"{loops.Sum(l => l.MidWrite)} left the temporary file behind; levels reached {string.Join(", ", loops.Select(l => l.Level))}");
        var problems = loops.SelectMany(l => l.Problems).ToList();
        Assert.True(problems.Count == 0, string.Join('\n', problems.Take(10)));
        Assert.True(loops.Sum(l => l.Kills) >= Kills);

        // The kills did land inside writes, and progress was stored between them all the same.
        Assert.True(loops.Sum(l => l.MidWrite) > 0, "no kill landed between the temporary file and the rename");
        Assert.All(loops, l => Assert.True(l.Level > 1, $"{l.Dir}: the level never got stored"));
    }

    private static KillLoopResult KillLoop(string dir, int seed, int kills)
    {
        Directory.CreateDirectory(dir);
        var settings = Path.Combine(dir, "settings.json");
        var rng = new Random(seed);
        var result = new KillLoopResult(dir);
        var level = 0;
        var text = 0;
        using var writing = new ManualResetEventSlim();
        // A kill inside a write leaves its temporary file behind; the next process removes it at start and writes its own.
        using var watcher = new FileSystemWatcher(dir, "settings.json.*tmp") { NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size };
        watcher.Created += (_, _) => writing.Set();
        watcher.Changed += (_, _) => writing.Set();
        watcher.EnableRaisingEvents = true;

        for (var k = 1; k <= kills; k++)
        {
            writing.Reset();
            using var p = Executable.Start(["--headless", "--bot", "--runs", "1000", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", dir], ShortLived);
            var late = WaitForFirstWrite(p, writing);
            if (late is null)
            {
                Pause(rng);
            }

            p.Kill();
            p.WaitForExit();
            if (late is not null)
            {
                result.Problems.Add($"{dir}: start {k}: {late}");
                break;
            }

            result.Kills++;
            result.MidWrite += Directory.GetFiles(dir, "settings.json.*tmp").Length > 0 ? 1 : 0;
            if (!File.Exists(settings))
            {
                // Absent is fine only until the first write has landed.
                if (level > 0)
                {
                    result.Problems.Add($"{dir}: settings.json is gone after kill {k}");
                }

                continue;
            }

            if (Read(settings) is not { } stored)
            {
                result.Problems.Add($"{dir}: after kill {k} settings.json does not parse as an object of integers with the level: '{File.ReadAllText(settings)}'");
                continue;
            }

            if (stored.Level < level || stored.Text < text)
            {
                result.Problems.Add($"{dir}: after kill {k} the stored level went from {level}/{text} to {stored.Level}/{stored.Text}");
            }

            level = Math.Max(level, stored.Level);
            text = Math.Max(text, stored.Text);
        }

        foreach (var aside in Directory.EnumerateFileSystemEntries(dir, "settings.json.corrupt-*"))
        {
            result.Problems.Add($"{dir}: the game found a damaged settings file and set it aside as {Path.GetFileName(aside)}");
        }

        result.Level = level;
        return result;
    }

    /// <summary>Null once the process starts writing the settings, or why it never did.</summary>
    private static string? WaitForFirstWrite(Process p, ManualResetEventSlim writing)
    {
        var wall = Stopwatch.StartNew();
        while (!writing.Wait(TimeSpan.FromMilliseconds(200)))
        {
            if (p.HasExited)
            {
                return $"exited {p.ExitCode} without writing the settings";
            }

            TimeSpan cpu;
            try
            {
                cpu = p.TotalProcessorTime;
            }
            catch (InvalidOperationException)
            {
                continue; // It exited just now: the next turn says so.
            }

            if ((wall.Elapsed > FirstWriteWithin && cpu > FirstWriteCpu) || wall.Elapsed > FirstWriteHang)
            {
                return $"no settings written after {cpu.TotalSeconds:F0} s of its processor time ({wall.Elapsed.TotalSeconds:F0} s)";
            }
        }

        return null;
    }

    /// <summary>Mostly within the write itself (about a millisecond with its flush), sometimes up to the next one.</summary>
    private static void Pause(Random rng)
    {
        var micros = rng.Next(4) == 0 ? rng.Next(50_000) : rng.Next(2_000);
        var clock = Stopwatch.StartNew();
        if (micros > 2_000)
        {
            Thread.Sleep((micros / 1000) - 1);
        }

        while (clock.Elapsed.TotalMicroseconds < micros)
        {
            Thread.SpinWait(20);
        }
    }

    private static (int Level, int Text)? Read(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || root.EnumerateObject().Any(p => p.Value.ValueKind != JsonValueKind.Number))
            {
                return null;
            }

            return root.TryGetProperty(LevelKey, out var l) && root.TryGetProperty(LevelTextKey, out var t) ? (l.GetInt32(), t.GetInt32()) : null;
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException)
        {
            return null;
        }
    }

    private sealed class KillLoopResult(string dir)
    {
        public string Dir { get; } = dir;

        public List<string> Problems { get; } = [];

        public int Kills { get; set; }

        public int MidWrite { get; set; }

        public int Level { get; set; }
    }
}
