namespace Ringrise.Platform.Services;

/// <summary>
/// One writer per data directory: the process that holds the lock on <c>ringrise.lock</c> there is the only one
/// that writes <c>settings.json</c>. The lock is taken once and held until the process ends; the kernel frees it
/// when the process dies, however it dies, so a crash never leaves a directory locked.
/// </summary>
/// <remarks>
/// The lock is the open file itself (<see cref="FileShare.None"/>: <c>flock(LOCK_EX | LOCK_NB)</c> on Unix, a
/// sharing lock on Windows). It is advisory: it keeps other copies of the game out, nothing else.
/// </remarks>
public static class DataDirectoryLock
{
    public const string FileName = "ringrise.lock";

    // Held for the life of the process; sessions after the first one in a process (tests, soak) reuse it.
    private static readonly Dictionary<string, FileStream> Held = new(StringComparer.Ordinal);

    /// <summary>What taking the lock found.</summary>
    public enum Outcome
    {
        /// <summary>This process holds the lock and may write the directory's settings.</summary>
        Taken,

        /// <summary>Another process holds it: keep progress in memory.</summary>
        Busy,

        /// <summary>The lock file cannot be made (the directory cannot be written); see the message.</summary>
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
                Held[dir] = new FileStream(Path.Combine(dir, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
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

    // EWOULDBLOCK from flock on Linux and the BSDs' EAGAIN twin; ERROR_SHARING_VIOLATION and ERROR_LOCK_VIOLATION on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult is 11 or 35 || (e.HResult & 0xFFFF) is 32 or 33;
}
