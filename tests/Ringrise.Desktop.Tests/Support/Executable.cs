using System.Diagnostics;
using System.Reflection;

namespace Ringrise.Desktop.Tests.Support;

/// <summary>What a run of the real executable left behind.</summary>
internal sealed record RunResult(int ExitCode, string StdOut, string StdErr);

/// <summary>
/// Starts the built `ringrise` (the desktop project's own output, run with `dotnet`), on the tests' own Xvfb server
/// (<see cref="VirtualDisplay"/>) when there is no display and a window is wanted.
/// </summary>
internal static class Executable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(150);

    /// <summary>The checkout the tests run from (the folder holding Ringrise.slnx).</summary>
    public static string RepositoryRoot { get; } = FindRoot();

    public static string Dll { get; } = FindDll();

    /// <summary>
    /// Runs with <paramref name="args"/>; <paramref name="env"/> sets (or, with null, removes) variables. A run that
    /// takes longer than <paramref name="timeout"/> (<see cref="Timeout"/> unless given, counted by
    /// <see cref="IdleClock"/>) is killed and fails the test.
    /// </summary>
    public static RunResult Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, bool window = false, TimeSpan? timeout = null)
    {
        using var p = Process.Start(StartInfo(args, env, window)) ?? throw new InvalidOperationException("could not start ringrise");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var limit = timeout ?? Timeout;
        if (!IdleClock.Wait(p.WaitForExit, limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"ringrise {string.Join(' ', args)} did not finish in {limit.TotalSeconds} s of an idle machine's time");
        }

        return new RunResult(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts headless with <paramref name="args"/> and returns at once; what it prints is read and dropped.</summary>
    public static Process Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null)
    {
        var p = Process.Start(StartInfo(args, env, window: false)) ?? throw new InvalidOperationException("could not start ringrise");
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        return p;
    }

    /// <summary>Starts with <paramref name="args"/> (on a display when <paramref name="window"/>) and keeps what it prints for <see cref="RunningGame.Finish"/>.</summary>
    public static RunningGame Launch(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, bool window = false) =>
        new(Process.Start(StartInfo(args, env, window)) ?? throw new InvalidOperationException("could not start ringrise"));

    /// <summary>
    /// As <see cref="Launch"/>, with SIGINT at its default in the game even where this process ignores it: a suite
    /// started as a background job inherits an ignored SIGINT, and the game would inherit it too and never see one.
    /// </summary>
    public static RunningGame LaunchWithDefaultInterrupt(IEnumerable<string> args, bool window = false)
    {
        var start = StartInfo(args, env: null, window);
        if (File.Exists("/usr/bin/env"))
        {
            // env resets the signal, then runs dotnet in its own place: the pid stays the game's.
            start.ArgumentList.Insert(0, start.FileName);
            start.ArgumentList.Insert(0, "--default-signal=INT");
            start.FileName = "/usr/bin/env";
        }

        return new(Process.Start(start) ?? throw new InvalidOperationException("could not start ringrise"));
    }

    private static ProcessStartInfo StartInfo(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env, bool window)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            start.Environment["DISPLAY"] = VirtualDisplay.Name;
        }

        start.ArgumentList.Add(Dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
        {
            if (v is null)
            {
                start.Environment.Remove(k);
            }
            else
            {
                start.Environment[k] = v;
            }
        }

        return start;
    }

    /// <summary>Saves frame <paramref name="frame"/> of <paramref name="scene"/> and loads it back.</summary>
    public static Screenshot Shoot(string scene, int frame, TempDir dir, string name, params string[] extra)
    {
        var png = Path.Combine(dir.Path, name + ".png");
        string[] args = ["--scene", scene, "--screenshot", png, "--at-frame", frame.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir.Path, .. extra];
        var r = Run(args, window: true);
        Assert.True(r.ExitCode == 0, $"ringrise exited {r.ExitCode}: {r.StdErr}");
        return Screenshot.Load(png);
    }

    private static string FindDll()
    {
        var configuration = typeof(Executable).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Release";
        var dll = Path.Combine(RepositoryRoot, "desktop", "bin", configuration, "net10.0", "ringrise.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException($"Build the desktop project first ({dll} is missing).");
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ringrise.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("Ringrise.slnx not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>A started `ringrise`, its output read as it comes.</summary>
internal sealed class RunningGame
{
    private readonly Process _process;
    private readonly Task<string> _stdout;
    private readonly Task<string> _stderr;

    public RunningGame(Process process)
    {
        _process = process;
        Id = process.Id;
        _stdout = process.StandardOutput.ReadToEndAsync();
        _stderr = process.StandardError.ReadToEndAsync();
    }

    public int Id { get; }

    public void Kill() => _process.Kill(entireProcessTree: true);

    /// <summary>Waits for the exit (killing it after <paramref name="limit"/>, 150 s unless given) and gives what it printed.</summary>
    public async Task<RunResult> Finish(TimeSpan? limit = null)
    {
        using (_process)
        {
            using var timeout = new CancellationTokenSource(limit ?? TimeSpan.FromSeconds(150));
            try
            {
                await _process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException($"ringrise {Id} did not finish in time");
            }

            return new RunResult(_process.ExitCode, await _stdout, await _stderr);
        }
    }
}

/// <summary>A temporary directory removed after the test.</summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("ringrise-desktop-").FullName;

    public string Write(string name, string text)
    {
        var file = System.IO.Path.Combine(Path, name);
        File.WriteAllText(file, text);
        return file;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
