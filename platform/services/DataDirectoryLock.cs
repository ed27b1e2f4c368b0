namespace Ringrise.Platform.Services;

/// <summary>
/// One writer per data directory: the process that holds the directory's lock is the only one that writes
/// <c>settings.json</c> and <c>options.json</c> there. The lock is held until the process ends; the kernel frees it
/// when the process dies, however it dies, so a crash never leaves a directory locked.
/// </summary>
/// <remarks>
/// On Linux and macOS the lock is on the directory itself (<c>flock(LOCK_EX | LOCK_NB)</c> on an open handle of
/// it): there is no lock file that a player could delete, or that a start as another user could leave behind
/// unopenable. Elsewhere it is the open file <c>ringrise.lock</c> with <see cref="FileShare.None"/>, which the
/// system keeps from being deleted while it is open. Either lock is advisory: it keeps other copies of the game
/// out, nothing else.
/// </remarks>
public static class DataDirectoryLock
{
    /// <summary>The lock file where the directory itself cannot be locked.</summary>
    public const string FileName = "ringrise.lock";

    // Held for the life of the process; sessions after the first one in a process (tests, soak) reuse it.
    private static readonly Dictionary<string, IDisposable> Held = new(StringComparer.Ordinal);

    /// <summary>What taking the lock found.</summary>
    public enum Outcome
    {
        /// <summary>This process holds the lock and may write the directory's settings.</summary>
        Taken,

        /// <summary>Another process holds it: keep progress in memory.</summary>
        Busy,

        /// <summary>The lock cannot be taken (the directory is missing or cannot be opened); see the message.</summary>
        Failed,
    }

    /// <summary>Takes the lock on <paramref name="directory"/> (which must exist) unless this process holds it already.</summary>
    public static Outcome TryTake(string directory, out string? problem)
    {
        var dir = Path.GetFullPath(directory);
        problem = null;
        lock (Held)
        {
            if (Held.ContainsKey(dir))
            {
                return Outcome.Taken;
            }

            try
            {
                IDisposable? held = PosixFiles.Supported ? PosixFiles.LockDirectory(dir) : TakeFile(dir);
                if (held is null)
                {
                    return Outcome.Busy;
                }

                Held[dir] = held;
                return Outcome.Taken;
            }
            catch (IOException e) when (IsHeldElsewhere(e))
            {
                return Outcome.Busy;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message.TrimEnd('.');
                return Outcome.Failed;
            }
        }
    }

    /// <summary>Whether this process holds the lock on <paramref name="directory"/>.</summary>
    public static bool IsHeld(string directory)
    {
        lock (Held)
        {
            return Held.ContainsKey(Path.GetFullPath(directory));
        }
    }

    private static FileStream TakeFile(string dir)
    {
        var path = Path.Combine(dir, FileName);
        if (Directory.Exists(path))
        {
            throw new IOException($"'{path}' is a directory, where the lock file should be");
        }

        return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
    }

    // ERROR_SHARING_VIOLATION and ERROR_LOCK_VIOLATION on Windows.
    private static bool IsHeldElsewhere(IOException e) => !PosixFiles.Supported && (e.HResult & 0xFFFF) is 32 or 33;
}
