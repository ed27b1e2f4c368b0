using System.Diagnostics;

namespace Ringrise.Desktop.Tests.Support;

/// <summary>
/// A small tmpfs mounted for one test, to fill up or make read-only (as root on Linux; the test is skipped where
/// mounting is not allowed), unmounted when disposed.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    /// <summary>Mounts a tmpfs with <paramref name="options"/> (such as "size=16k" or "size=64k,ro") at a new <paramref name="at"/>.</summary>
    public static SmallDisk Mount(string at, string options)
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            Assert.Skip("needs root on Linux to mount a small tmpfs");
        }

        Directory.CreateDirectory(at);
        if (Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", at).ExitCode != 0)
        {
            Assert.Skip("mounting a tmpfs is not allowed here");
        }

        return new SmallDisk(at);
    }

    public void Dispose() => Run("umount", Path);

    /// <summary>Runs a system tool to its end and gives what it printed.</summary>
    public static RunResult Run(string name, params string[] args)
    {
        var start = new ProcessStartInfo(name) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return new RunResult(p.ExitCode, stdout.Result, stderr.Result);
    }
}
