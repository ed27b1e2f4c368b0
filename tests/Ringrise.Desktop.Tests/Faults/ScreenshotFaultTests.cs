/*
 * Drives the screenshot writer at three levels: called directly with a tiny PNG, through a game
 * started with --screenshot, and through F12 pressed in a running window. Obstacles are made from
 * plain files in the way, special device paths and small mounted disks. For the F12 test,
 * WindowGame starts the process, collects its error output in the background, finds its window
 * through xdotool and sends the key; the test then waits for lines in that log. Directory listings
 * afterwards show whether anything was left behind.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Ringrise.Desktop.Render;
using Ringrise.Desktop.Tests.Support;

namespace Ringrise.Desktop.Tests.Faults;

/// <summary>
/// Screenshots that cannot be written: F12 in play warns once and the game goes on; <c>--screenshot</c> ends with one
/// line and exit 1; an old file is replaced only by a whole new one.
/// </summary>
public sealed class ScreenshotFaultTests : IDisposable
{
    /// <summary>The PNG signature and an empty image's last chunk: enough for the writer's own check.</summary>
    private static readonly byte[] TinyPng = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82];

    private readonly TempDir _dir = new();
    private SmallDisk? _disk;

    /// <summary>
    /// The mount point is inside the temporary directory, so the disk is released first and the
    /// directory deleted after it.
    /// </summary>
    public void Dispose()
    {
        _disk?.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// {dir} is filled in by the test, because this data is static while each test instance has its
    /// own temporary directory. /dev/full is a Linux device that refuses each write as if the disk
    /// were full.
    /// </summary>
    public static TheoryData<string, string> Unwritable => new()
    {
        { "{dir}/plain/shot.png", "{dir}/plain is a file, not a directory" },
        { "{dir}/plain/below/shot.png", "{dir}/plain is a file, not a directory" },
        { "/dev/full", "No space left on device" },
        { "/proc/ringrise/shot.png", "no directory can be made there" },
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void A_place_that_cannot_take_the_image_gives_the_reason_and_writes_nothing(string path, string reason)
    {
        _dir.Write("plain", "a file where a directory was meant");
        path = path.Replace("{dir}", _dir.Path, StringComparison.Ordinal);

        Assert.False(ScreenCapture.Write(path, TinyPng, out var said));

        Assert.Equal(reason.Replace("{dir}", _dir.Path, StringComparison.Ordinal), said);
        // Only the planted file may remain, so neither a new directory nor a temporary file was
        // left by the failed attempt.
        Assert.Equal(["plain"], Directory.GetFileSystemEntries(_dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void An_image_cut_short_is_not_written_and_a_whole_one_replaces_the_old_file()
    {
        var path = Path.Combine(_dir.Path, "shot.png");
        File.WriteAllText(path, "old");

        // TinyPng has 20 bytes; without the last 3 it still has its signature but ends one byte
        // into the closing chunk's checksum.
        Assert.False(ScreenCapture.Write(path, TinyPng[..^3], out var reason));
        Assert.Equal("the encoded PNG is cut short", reason);
        Assert.Equal("old", File.ReadAllText(path));

        Assert.True(ScreenCapture.Write(path, TinyPng, out _));
        Assert.Equal(TinyPng, File.ReadAllBytes(path));
        Assert.Equal(["shot.png"], Directory.GetFileSystemEntries(_dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_window_shot_onto_a_full_disk_exits_1_with_one_line_and_keeps_the_old_image()
    {
        // One page: the old image's, where the start-up check's byte still fits; none for a new file.
        var disk = Mount("size=4k");
        var shot = Path.Combine(disk, "shot.png");
        File.WriteAllText(shot, "the old image");

        var r = Executable.Run(["--scene", "Level 1", "--screenshot", shot, "--at-frame", "5"], window: true);

        Assert.Equal(1, r.ExitCode);
        // A windowed run may log other lines too, so only those with the program's own error
        // prefix are counted.
        Assert.Equal($"ringrise: --screenshot {shot}: No space left on device", Assert.Single(Lines(r.StdErr), l => l.StartsWith("ringrise:", StringComparison.Ordinal)));
        Assert.Equal("the old image", File.ReadAllText(shot));
        Assert.Equal(["shot.png"], Directory.GetFileSystemEntries(disk).Select(Path.GetFileName));
    }

    public static TheoryData<string> F12Places => ["screenshots is a plain file", "the data directory is read-only"];

    [Theory]
    [MemberData(nameof(F12Places))]
    public void F12_where_no_screenshot_can_go_warns_once_and_the_game_plays_on(string place)
    {
        if (!Exists("xdotool"))
        {
            Assert.Skip("needs xdotool to press F12 in the window");
        }

        Dictionary<string, string?> env = [];
        List<string> args = ["--scene", "Level 1"];
        if (place == "screenshots is a plain file")
        {
            var data = Directory.CreateDirectory(Path.Combine(_dir.Path, "data")).FullName;
            // A file with the name of the screenshots directory prevents that directory from being
            // made.
            File.WriteAllText(Path.Combine(data, "screenshots"), "not a directory");
            args.AddRange(["--data-dir", data]);
        }
        else
        {
            // A named --data-dir that cannot be written refuses to start; the default one keeps progress in memory.
            env["XDG_DATA_HOME"] = Mount("size=64k,ro");
        }

        // Disposed at the end of this method, before the class's Dispose, so the game is gone by
        // the time its disk is unmounted.
        using var game = new WindowGame(args, env);
        game.PressKey("F12");

        // Any line about a screenshot ends the wait, whatever its wording; the exact start is
        // checked afterwards, so a changed message fails with the log and not with a timeout.
        var warning = game.WaitForLine(l => l.Contains("screenshot", StringComparison.OrdinalIgnoreCase), TimeSpan.FromSeconds(30));
        Assert.True(warning.StartsWith("warning: Could not save a screenshot to ", StringComparison.Ordinal), game.Log);

        // Still playing a moment later, and that one line was all.
        Thread.Sleep(500);
        Assert.False(game.HasExited, "the game quit after F12: " + game.Log);
        Assert.True(game.Lines.Count(l => l.Contains("screenshot", StringComparison.OrdinalIgnoreCase)) == 1, game.Log);
        Assert.False(game.Lines.Any(l => l.Contains("unexpected failure", StringComparison.Ordinal)), game.Log);
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    private string Mount(string options)
    {
        _disk = SmallDisk.Mount(Path.Combine(_dir.Path, "disk"), options);
        return _disk.Path;
    }

    /// <summary>
    /// Looks for the tool in each directory of PATH, skipping empty entries; an unset PATH gives
    /// false.
    /// </summary>
    private static bool Exists(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    /// <summary>The game in a window on the tests' display, its log read line by line as it comes; killed at the end.</summary>
    private sealed class WindowGame : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Filled by the process's output callback and read by the test's thread, hence a
        /// concurrent queue. Lines are never removed, so a later search sees the whole log.
        /// </summary>
        private readonly ConcurrentQueue<string> _lines = new();
        private readonly string _display;
        private readonly string _window;

        public WindowGame(IEnumerable<string> args, IReadOnlyDictionary<string, string?> env)
        {
            // A display that is set and not empty wins; otherwise the tests' virtual one is used.
            // The game and xdotool must share it, or the window could not be found.
            _display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : VirtualDisplay.Name;
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.Environment["DISPLAY"] = _display;
            foreach (var (k, v) in env)
            {
                start.Environment[k] = v;
            }

            start.ArgumentList.Add(Executable.Dll);
            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }

            _process = Process.Start(start)!;
            // The handler is attached before reading begins, so no line is missed. Null data marks
            // the end of the stream and is not a line.
            _process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    _lines.Enqueue(e.Data);
                }
            };
            _process.BeginErrorReadLine();
            // Nobody needs the standard output, but it has to be drained, or a full pipe would
            // stop the game.
            _ = _process.StandardOutput.ReadToEndAsync();
            // The constructor returns only once the window exists, so PressKey can rely on its id.
            _window = FindWindow(TimeSpan.FromSeconds(30));
        }

        /// <summary>
        /// Copies the queue at the moment of the call; lines that arrive later need a new call.
        /// </summary>
        public IReadOnlyList<string> Lines => [.. _lines];

        /// <summary>Everything it logged so far, for a failure's message.</summary>
        public string Log => string.Join(" | ", _lines);

        public bool HasExited => _process.HasExited;

        public void PressKey(string key)
        {
            // Once the window draws, the key is sent to it alone: the focus may be another test's window.
            WaitForLine(l => l.Contains("Anti-aliasing", StringComparison.Ordinal), TimeSpan.FromSeconds(30));
            XdoTool("key", "--window", _window, key);
        }

        /// <summary>
        /// Searches the log from its first line on each pass, so a line that came before the call
        /// is found at once and repeated calls return the same one. The search comes before the
        /// exit check, so a line already collected counts even if the game has ended since.
        /// </summary>
        public string WaitForLine(Func<string, bool> match, TimeSpan limit)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < limit)
            {
                if (_lines.FirstOrDefault(match) is { } line)
                {
                    return line;
                }

                Assert.False(_process.HasExited, "the game ended: " + Log);
                Thread.Sleep(50);
            }

            throw new TimeoutException("no such line in " + limit.TotalSeconds + " s: " + Log);
        }

        /// <summary>
        /// The game may have started children, so the whole tree is killed, and the wait makes sure
        /// that the process has let go of its files before directories are removed.
        /// </summary>
        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }

            _process.Dispose();
        }

        /// <summary>The game's window, looked for until it is there (a busy X server may answer a search with nothing).</summary>
        private string FindWindow(TimeSpan limit)
        {
            var clock = Stopwatch.StartNew();
            var pid = _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            while (true)
            {
                // xdotool prints one window id per line; no match gives an empty list and another
                // try in 200 ms. The first id is taken.
                var found = XdoTool("search", "--onlyvisible", "--pid", pid).Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (found.Length > 0)
                {
                    return found[0].Trim();
                }

                // An early exit is checked before the time limit, so a crash is reported as such
                // and not as a slow window.
                Assert.False(_process.HasExited, "the game ended before its window appeared: " + Log);
                Assert.True(clock.Elapsed < limit, "the game's window did not appear: " + Log);
                Thread.Sleep(200);
            }
        }

        /// <summary>
        /// Runs xdotool on the game's display and returns what it printed. The exit code is not
        /// examined: a search without a match comes back as empty text, which FindWindow takes as
        /// "not yet".
        /// </summary>
        private string XdoTool(params string[] args)
        {
            var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
            start.Environment["DISPLAY"] = _display;
            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }

            using var p = Process.Start(start)!;
            // Reading starts before the wait, so long output cannot block the tool; Result below
            // then waits for the rest of the text.
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(30_000))
            {
                p.Kill();
                throw new TimeoutException("xdotool " + string.Join(' ', args) + " did not finish");
            }

            return output.Result;
        }
    }
}
