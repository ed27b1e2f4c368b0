namespace Ringrise.Platform.Services;

/// <summary>
/// Replaces a file all at once: the bytes go to a temporary file of this process beside it, are flushed to the
/// disk, and the temporary file is renamed over the old one, so a reader sees the old file or the new one and a
/// crash never leaves half a file.
/// </summary>
public static class AtomicFile
{
    /// <summary>The temporary file this process writes <paramref name="path"/> through.</summary>
    public static string TempPathFor(string path) =>
        path + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".tmp";

    /// <summary>Writes <paramref name="bytes"/> as the whole of <paramref name="path"/> and flushes them to the disk.</summary>
    public static void WriteFlushed(string path, ReadOnlySpan<byte> bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; on failure the temporary file is removed and the exception goes on.</summary>
    /// <param name="path">The file to replace (or create).</param>
    /// <param name="bytes">Its whole new content.</param>
    /// <param name="beforeReplace">Runs between the flush and the rename (tests use it to race the rename).</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Action? beforeReplace = null)
    {
        var temp = TempPathFor(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            WriteFlushed(temp, bytes);
            beforeReplace?.Invoke();

            // rename(2): readers see the old file or the new one, never a mix.
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }

            throw;
        }
    }
}
