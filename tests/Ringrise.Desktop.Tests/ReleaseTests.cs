/*
 * Builds the release archives with scripts/release.sh and checks them as a player would receive
 * them. The single test calls Release first, since the later steps read what the script left in
 * the artifacts folder. Archives for other systems are just listed through Entries, while the
 * Linux one is unpacked and started three times through Play: a bot run, a start without a display
 * and a window screenshot. Release and Play both hand their process to Wait, which collects the
 * output and enforces a time limit. Archives, unpacked game and reports share the temporary folder
 * that Dispose gives up.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using Ringrise.Desktop.Tests.Support;

namespace Ringrise.Desktop.Tests;

/// <summary>
/// The player archives of scripts/release.sh, built for every runtime and played from a fresh folder. Slow (four
/// publishes): a quick local run leaves it out with <c>bash scripts/test.sh --filter "Category!=Release"</c>.
/// </summary>
[Trait("Category", "Release")]
public sealed class ReleaseTests : IDisposable
{
    /// <summary>
    /// Covers the whole script with its four publishes, not each publish; when it runs out, Wait
    /// kills the script and throws.
    /// </summary>
    private static readonly TimeSpan PublishLimit = TimeSpan.FromMinutes(8);

    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_linux_archive_plays_from_a_fresh_folder_without_the_sdk_and_every_archive_has_its_native_library()
    {
        // The same string names the archives and is later expected in the game's report. Single
        // throws unless the props file has exactly one Version element.
        var version = System.Xml.Linq.XDocument.Load(Path.Combine(Executable.RepositoryRoot, "Directory.Build.props"))
            .Descendants("Version").Single().Value;
        var artifacts = Directory.CreateDirectory(Path.Combine(_dir.Path, "artifacts")).FullName;
        Release(version, artifacts);

        foreach (var (rid, native) in new[] { ("win-x64", "raylib.dll"), ("osx-x64", "libraylib.dylib"), ("osx-arm64", "libraylib.dylib") })
        {
            // The extension follows the runtime name: win-x64 gives a .zip, osx-x64 and osx-arm64
            // a .tar.gz.
            var entries = Entries(Path.Combine(artifacts, $"ringrise-{version}-{rid}{(rid.StartsWith("win", StringComparison.Ordinal) ? ".zip" : ".tar.gz")}"));
            // Archive entry names use forward slashes on any system, so the prefix is plain text
            // and not built with Path.Combine.
            var top = $"ringrise-{version}-{rid}/";
            Assert.Contains(top + native, entries);
            Assert.Contains(top + (rid.StartsWith("win", StringComparison.Ordinal) ? "ringrise.exe" : "ringrise"), entries);
            Assert.Contains(top + "content/fonts/DejaVuSans.ttf", entries);
            Assert.Contains(top + "licenses/raylib-LICENSE.txt", entries);
        }

        // The Linux one, unpacked where nothing of the build is, with a PATH that has no dotnet on it.
        var fresh = Directory.CreateDirectory(Path.Combine(_dir.Path, "fresh")).FullName;
        using (var archive = File.OpenRead(Path.Combine(artifacts, $"ringrise-{version}-linux-x64.tar.gz")))
        using (var gz = new GZipStream(archive, CompressionMode.Decompress))
        {
            // Extraction also restores Unix file modes, so a game packed without its execute bit
            // would fail when Play starts it. The folder is new, so with overwriting off a file
            // packed twice throws.
            TarFile.ExtractToDirectory(gz, fresh, overwriteFiles: false);
        }

        var game = Path.Combine(fresh, $"ringrise-{version}-linux-x64");
        foreach (var file in (string[])["ringrise", "libraylib.so", "ringrise.desktop", "ringrise.png", "LICENSE.txt", "README.txt", "licenses/DejaVu-LICENSE.txt", "licenses/Jitter2-LICENSE.txt", "licenses/dotnet-LICENSE.txt"])
        {
            Assert.True(File.Exists(Path.Combine(game, file)), $"the archive has no {file}");
        }

        var report = Path.Combine(_dir.Path, "report.json");
        var bot = Play(game, ["--headless", "--bot", "--runs", "1", "--seed", "4", "--report", report], window: false);
        // Checked before the report is opened, so a crash shows the game's own error text and not
        // a missing file.
        Assert.True(bot.ExitCode == 0, bot.StdErr);
        using (var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report)))
        {
            Assert.Equal(version, json.RootElement.GetProperty("version").GetString());
            var run = json.RootElement.GetProperty("runs")[0];
            // The run need not be won; it just must not stall or log errors, which keeps the test
            // independent of how well the bot plays.
            Assert.NotEqual("stalled", run.GetProperty("outcome").GetString());
            Assert.Equal(0, run.GetProperty("errors").GetInt32());
        }

        // A player who unpacked the archive is told what they need, not how to build the game.
        var noDisplay = Play(game, [], window: false, display: false);
        Assert.Equal(1, noDisplay.ExitCode);
        Assert.Contains("needs a desktop with a display", noDisplay.StdErr, StringComparison.Ordinal);
        Assert.DoesNotContain("dotnet", noDisplay.StdErr, StringComparison.Ordinal);

        var png = Path.Combine(_dir.Path, "shot.png");
        // DISPLAY may be missing on the test machine, in which case Play wraps this run in a
        // virtual screen.
        var shot = Play(game, ["--scene", "Level 1", "--screenshot", png, "--at-frame", "30"], window: true);
        Assert.True(shot.ExitCode == 0, shot.StdErr);
        // Exit code 0 does not prove that anything was drawn. A blank picture has one colour, so
        // more than 200 means a scene was rendered.
        Assert.True(Screenshot.Load(png).DistinctColors() > 200, "the window shot is (nearly) blank");
    }

    private void Release(string version, string artifacts)
    {
        var start = new ProcessStartInfo("bash", [Path.Combine(Executable.RepositoryRoot, "scripts", "release.sh"), version])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Executable.RepositoryRoot,
        };
        // Sends the script's archives to the test's own folder, the one the test then reads them
        // from.
        start.Environment["RINGRISE_ARTIFACTS"] = artifacts;
        var r = Wait(start, PublishLimit);
        Assert.True(r.ExitCode == 0, $"release.sh exited {r.ExitCode}: {r.StdOut}\n{r.StdErr}");
    }

    /// <summary>Runs the unpacked game with a PATH holding only an empty folder and no .NET variables (nor a display, unless <paramref name="display"/>).</summary>
    private RunResult Play(string game, string[] args, bool window, bool display = true)
    {
        // CreateDirectory accepts a folder that already exists, so repeated calls to Play can
        // share this one.
        var emptyBin = Directory.CreateDirectory(Path.Combine(_dir.Path, "empty-bin")).FullName;
        var exe = Path.Combine(game, "ringrise");
        var needsXvfb = window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        // xvfb-run is a script that needs system tools on its PATH, but the game must not see
        // them. So env, named by its full path, sets the empty PATH for the game alone.
        var start = needsXvfb
            ? new ProcessStartInfo("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", "/usr/bin/env", $"PATH={emptyBin}", exe, .. args])
            : new ProcessStartInfo(exe, args);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.WorkingDirectory = _dir.Path;
        // The child inherits a copy of the test process's environment, where a variable such as
        // DOTNET_ROOT could point it to an installed runtime. ToList fixes the keys first, so that
        // removing does not disturb the enumeration.
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal) || k.StartsWith("MSBUILD", StringComparison.Ordinal)).ToList())
        {
            start.Environment.Remove(key);
        }

        if (!display)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        // With xvfb-run this PATH serves the wrapper, and the env call above replaces it for the
        // game; without it the game gets the empty folder directly.
        start.Environment["PATH"] = needsXvfb ? "/usr/bin:/bin" : emptyBin;
        // Keeps the player's real home out of the test: settings or saves looked up through these
        // variables land in the temporary folder.
        start.Environment["HOME"] = _dir.Path;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_dir.Path, "data");
        return Wait(start, TimeSpan.FromMinutes(3));
    }

    private static RunResult Wait(ProcessStartInfo start, TimeSpan limit)
    {
        using var p = Process.Start(start) ?? throw new InvalidOperationException($"could not start {start.FileName}");
        // Both reads start before the wait. If one pipe filled up unread, the child would block on
        // writing and look like a timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            // bash and xvfb-run start processes of their own, which would go on running if just
            // the parent were killed.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{start.FileName} did not finish in {limit.TotalMinutes} min");
        }

        // Result waits until each stream has ended, so the text is complete.
        return new RunResult(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Gives the entry names of a .zip or a gzipped tar in one form, so that the test can look up
    /// exact paths in either.
    /// </summary>
    private static HashSet<string> Entries(string archive)
    {
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(archive);
            return [.. zip.Entries.Select(e => e.FullName)];
        }

        using var file = File.OpenRead(archive);
        using var gz = new GZipStream(file, CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        var names = new HashSet<string>();
        while (tar.GetNextEntry() is { } entry)
        {
            // Tar tools may write names with a leading ./, so ./top/ringrise is stored as
            // top/ringrise to match the expected path.
            names.Add(entry.Name.StartsWith("./", StringComparison.Ordinal) ? entry.Name[2..] : entry.Name);
        }

        return names;
    }
}
