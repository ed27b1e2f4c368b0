using Ringrise.Platform.Services;

namespace Ringrise.Desktop.Cli;

/// <summary>
/// Outputs never land on inputs: a file option that resolves (links followed) to one of the data directory's own
/// files, to the replay being read or to another output of the same run is refused before anything is opened.
/// </summary>
internal static class OutputInputs
{
    /// <summary>The data directory's own files: what the game stores and reads back there.</summary>
    public static readonly string[] DataFiles = [FileSettings.FileName, "options.json", FileAnalytics.FileName, DataDirectoryLock.FileName];

    /// <summary>Throws (exit 2) when an output the options name is an input or another output.</summary>
    public static void Check(PlayOptions o)
    {
        var taken = new List<(string Path, string What)>();
        var dataDir = DataDirectory.Resolve(o.DataDir);
        foreach (var name in DataFiles)
        {
            taken.Add((Resolve(Path.Combine(dataDir, name)), $"the data directory's {name}"));
        }

        if (o.Replay is { } replay)
        {
            taken.Add((Resolve(replay), "the replay being read"));
        }

        foreach (var (option, path) in (ReadOnlySpan<(string, string?)>)[("--record", o.Record), ("--trace", o.Trace), ("--state-log", o.StateLog), ("--report", o.Report), ("--screenshot", o.Screenshot)])
        {
            if (path is null)
            {
                continue;
            }

            var real = Resolve(path);
            if (!IsDevice(real) && taken.Find(t => t.Path == real) is { What: { } what })
            {
                throw new HostFailure($"{option} {path}: is {what}; name another file", ExitCodes.BadArguments);
            }

            taken.Add((real, "the file of " + option));
        }
    }

    /// <summary>Throws (exit 2) when <paramref name="path"/>, written by <paramref name="option"/>, is one of the data directory's own files.</summary>
    public static void CheckNotDataFile(string option, string path, string? dataDir = null)
    {
        var real = Resolve(path);
        var dir = DataDirectory.Resolve(dataDir);
        foreach (var name in DataFiles)
        {
            if (Resolve(Path.Combine(dir, name)) == real)
            {
                throw new HostFailure($"{option} {path}: is the data directory's {name}; name another place", ExitCodes.BadArguments);
            }
        }
    }

    /// <summary>
    /// <paramref name="path"/> made absolute with every link on the way followed (up to 40 hops, as the system
    /// does); a part that does not exist yet is kept as written.
    /// </summary>
    public static string Resolve(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? "/";
        var current = root;
        var hops = 0;
        var parts = new Queue<string>(full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries));
        while (parts.TryDequeue(out var part))
        {
            var next = part == ".." ? Path.GetDirectoryName(current) ?? root : Path.Combine(current, part);
            string? target = null;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }

            if (target is null || ++hops > 40)
            {
                current = next;
                continue;
            }

            // The link's target replaces it, and is itself resolved part by part.
            var absolute = Path.IsPathRooted(target) ? target : Path.Combine(current, target);
            var rest = parts.ToArray();
            parts = new Queue<string>(Path.GetFullPath(absolute)[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Concat(rest));
            current = root;
        }

        return current;
    }

    // Devices and the process's own streams (/dev/null, /dev/stdout) may well take several outputs at once.
    private static bool IsDevice(string real) =>
        !OperatingSystem.IsWindows() && (real.StartsWith("/dev/", StringComparison.Ordinal) || real.StartsWith("/proc/", StringComparison.Ordinal));
}
