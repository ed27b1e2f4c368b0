namespace Ringrise.Platform.Services;

/// <summary>
/// Replaces a file all at once: the bytes go to a new temporary file beside it, are flushed to the disk, and the
/// temporary file is renamed over the old one, so a reader sees the old file or the new one and a crash never
/// leaves half a file.
/// </summary>
/// <remarks>
/// The temporary name carries this process's id and random letters, and the file is created exclusively: a link
/// or file planted at a name someone guessed is never opened, so nothing it points at is written.
/// </remarks>
public static class AtomicFile
{
    /// <summary>The suffix every temporary name ends with (a writer removes leftovers by it).</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>
    /// Writes <paramref name="bytes"/> as the whole of <paramref name="path"/>, a file of the caller's own (a
    /// temporary one), and flushes them to the disk. Whatever stood at the name is removed first and the file is
    /// made new, exclusively: a link planted there is replaced, never followed.
    /// </summary>
    public static void WriteFlushed(string path, ReadOnlySpan<byte> bytes)
    {
        if (Directory.Exists(path) && new FileInfo(path).LinkTarget is null)
        {
            throw new IOException($"'{path}' is a directory");
        }

        File.Delete(path);
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; on failure the temporary file is removed and the exception goes on.</summary>
    /// <param name="path">The file to replace (or create).</param>
    /// <param name="bytes">Its whole new content.</param>
    /// <param name="beforeReplace">Runs between the flush and the rename (tests use it to race the rename).</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Action? beforeReplace = null) =>
        Write(path, bytes, beforeReplace is null ? null : _ => beforeReplace());

    /// <summary>As <see cref="Write(string, ReadOnlySpan{byte}, Action?)"/>; <paramref name="beforeReplace"/> is given the temporary file's name.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Action<string>? beforeReplace)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string? temp = null;
        try
        {
            using (var stream = GuardedFile.CreateBeside(path, TempSuffix, out var created))
            {
                temp = created;
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            beforeReplace?.Invoke(temp);

            // rename(2): readers see the old file or the new one, never a mix.
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            if (temp is not null)
            {
                try
                {
                    File.Delete(temp);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }

            throw;
        }
    }
}
