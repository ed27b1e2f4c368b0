using Microsoft.Extensions.Logging;

namespace Ringrise.Platform.Services;

/// <summary>Where stored settings, analytics and screenshots live.</summary>
public static class DataDirectory
{
    /// <summary>The folder name under the user's data home.</summary>
    public const string AppFolder = "ringrise";

    /// <summary>
    /// The data directory: <paramref name="explicitDir"/> when given (from <c>--data-dir</c>), else
    /// <c>$XDG_DATA_HOME/ringrise</c>, else <c>~/.local/share/ringrise</c>. Nothing is created.
    /// </summary>
    public static string Resolve(string? explicitDir) =>
        Resolve(explicitDir, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>As <see cref="Resolve(string?)"/>, with the environment and the home directory given.</summary>
    public static string Resolve(string? explicitDir, Func<string, string?> environment, string? home)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!string.IsNullOrWhiteSpace(explicitDir))
        {
            return Path.GetFullPath(explicitDir);
        }

        // A relative XDG_DATA_HOME is invalid by the base-directory rules and is ignored, as other programs do.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, AppFolder);
        }

        // Without a home (a bare service account) the settings still work for the session; a relative one would
        // move them with the working directory, so it counts as none.
        var root = string.IsNullOrEmpty(home) || !Path.IsPathRooted(home) ? Path.GetTempPath() : home;
        return Path.Combine(root, ".local", "share", AppFolder);
    }

    /// <summary>
    /// Creates the directory if needed and checks that a file can be written in it; false, with one warning on
    /// <paramref name="log"/>, when it cannot.
    /// </summary>
    public static bool TryCreate(string directory, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            Directory.CreateDirectory(directory);

            // An existing directory may still refuse files (read-only mount, no permission, no space left).
            Probe(directory, flush: false);
            return true;
        }
        catch (Exception e)
        {
            log.LogWarning("Cannot write to the data directory '{Directory}': {Message}. Progress is kept in memory only.", directory, Reason(e));
            return false;
        }
    }

    /// <summary>
    /// Creates and removes a new file of one byte in <paramref name="directory"/> (flushed to the disk when asked),
    /// under a name no one can guess and without following anything planted there; throws when it cannot.
    /// </summary>
    public static void Probe(string directory, bool flush)
    {
        using var stream = GuardedFile.CreateBeside(Path.Combine(directory, ".write-check"), "", out _, FileOptions.DeleteOnClose);
        if (flush)
        {
            stream.WriteByte(0);
            stream.Flush(flushToDisk: true);
        }
    }

    /// <summary>The system's reason without the name of the probe file, which means nothing to a player.</summary>
    public static string Reason(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        switch (e)
        {
            case UnauthorizedAccessException:
                return "permission denied";

            // What creating a file says where the system makes none (under /proc, say): not a missing file.
            case FileNotFoundException:
                return "no file can be made there";
            case DirectoryNotFoundException:
                return "its directory does not exist";
        }

        var message = e.Message;
        var cut = message.IndexOf(" : '", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.');
    }
}
