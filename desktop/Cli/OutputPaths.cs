namespace Ringrise.Desktop.Cli;

/// <summary>
/// The files and the directory a session writes, checked before its first frame so that a bad path costs nothing
/// but a line, and write errors met later, told the same way: the option, the path and the reason.
/// </summary>
internal static class OutputPaths
{
    /// <summary>The first file option given as empty or blank text (a script's unset variable), or null.</summary>
    public static string? Blank(PlayOptions o)
    {
        foreach (var (option, value) in Named(o))
        {
            if (value is not null && string.IsNullOrWhiteSpace(value))
            {
                return $"{option} needs a path, not an empty one";
            }
        }

        return null;
    }

    /// <summary>
    /// Checks every output the options name; the first that cannot be written ends the process (exit 1). The data
    /// directory is checked only when named: the default one falls back to keeping progress in memory.
    /// </summary>
    public static void CheckWritable(PlayOptions o)
    {
        if (o.DataDir is { } dir)
        {
            CheckDirectory("--data-dir", dir);
        }

        foreach (var (option, path) in (ReadOnlySpan<(string, string?)>)[("--record", o.Record), ("--trace", o.Trace), ("--state-log", o.StateLog), ("--report", o.Report), ("--screenshot", o.Screenshot)])
        {
            if (path is not null)
            {
                CheckFile(option, path);
            }
        }
    }

    /// <summary>A write error during the run, as one line naming what failed.</summary>
    public static HostFailure WriteFailed(string option, string path, Exception e) => new($"{option} {path}: {Reason(e)}");

    private static IEnumerable<(string Option, string? Value)> Named(PlayOptions o) =>
        [("--data-dir", o.DataDir), ("--record", o.Record), ("--replay", o.Replay), ("--trace", o.Trace), ("--state-log", o.StateLog), ("--report", o.Report), ("--screenshot", o.Screenshot)];

    private static void CheckDirectory(string option, string dir)
    {
        try
        {
            if (File.Exists(dir))
            {
                throw new HostFailure($"{option} {dir}: is a file, not a directory");
            }

            Directory.CreateDirectory(dir);

            // One byte, flushed: a full device or a read-only mount refuses it now rather than at the first win.
            Platform.Services.DataDirectory.Probe(dir, flush: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw WriteFailed(option, dir, e);
        }
    }

    private static void CheckFile(string option, string path)
    {
        if (Directory.Exists(path))
        {
            throw new HostFailure($"{option} {path}: is a directory");
        }

        var existed = File.Exists(path);
        try
        {
            // A byte at the end, taken back at once: what is there stays as it is until the session writes.
            using (var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0))
            {
                if (stream.CanSeek)
                {
                    var length = stream.Length;
                    stream.Seek(0, SeekOrigin.End);
                    stream.WriteByte((byte)'\n');
                    stream.Flush(flushToDisk: true);

                    // A device such as /dev/null keeps no bytes and cannot be cut.
                    if (stream.Length != length)
                    {
                        stream.SetLength(length);
                    }
                }
            }

            if (!existed)
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!existed)
            {
                TryDelete(path);
            }

            throw WriteFailed(option, path, e);
        }
    }

    /// <summary>The system's reason without the path it repeats (the line names the path already).</summary>
    internal static string Reason(Exception e)
    {
        var message = e.Message;
        var cut = message.IndexOf(" : '", StringComparison.Ordinal);
        message = cut > 0 ? message[..cut] : message;
        return e switch
        {
            UnauthorizedAccessException => "permission denied",
            DirectoryNotFoundException => "its directory does not exist",

            // What creating a directory says where none can be made (under /proc, say): not a missing file.
            FileNotFoundException => "no directory can be made there",
            _ => message.TrimEnd('.'),
        };
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only an empty file left behind.
        }
    }
}
