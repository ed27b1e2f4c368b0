using System.Globalization;
using System.Security.Cryptography;

namespace Ringrise.Platform.Services;

/// <summary>A file that is not a plain file of a sane size: a pipe, a device, a directory or something too big.</summary>
public sealed class UnfitFileException(string path, string problem) : IOException($"'{path}' {problem}")
{
    /// <summary>What is wrong with it, e.g. "is not a regular file (a pipe, socket or device)".</summary>
    public string Problem { get; } = problem;
}

/// <summary>
/// Opening the game's files as though they were hostile: only a regular file of bounded size is read whole (a
/// named pipe would wait for a writer for ever, <c>/dev/zero</c> would fill the memory), and new files are made
/// exclusively, under names no one can guess, so a link planted at the name is never followed.
/// </summary>
public static class GuardedFile
{
    /// <summary>Bounds the small files the game keeps (settings, options): far above anything it writes.</summary>
    public const long SmallFileLimit = 1024 * 1024;

    public const string NotRegular = "is not a regular file (a pipe, socket or device)";

    /// <summary>
    /// The whole of <paramref name="path"/> (links followed), or null when there is nothing there. Throws
    /// <see cref="UnfitFileException"/> for anything but a regular file of at most <paramref name="limit"/> bytes,
    /// and the usual exceptions when it cannot be opened.
    /// </summary>
    public static byte[]? ReadIfPresent(string path, long limit)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Directory.Exists(path))
        {
            throw new UnfitFileException(path, "is a directory, not a file");
        }

        try
        {
            return PosixFiles.Supported ? ReadPosix(path, limit) : ReadManaged(path, limit);
        }
        catch (FileNotFoundException) when (!File.Exists(path) && new FileInfo(path).LinkTarget is null)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <summary>As <see cref="ReadIfPresent"/>, with an absent file an error too.</summary>
    public static byte[] Read(string path, long limit) =>
        ReadIfPresent(path, limit) ?? throw new FileNotFoundException($"there is no such file '{path}'", path);

    /// <summary>
    /// Throws <see cref="UnfitFileException"/> when something other than a regular file stands at
    /// <paramref name="path"/> (nothing there is fine); it is opened without blocking and not read.
    /// </summary>
    public static void RequireRegularIfPresent(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Directory.Exists(path))
        {
            throw new UnfitFileException(path, "is a directory, not a file");
        }

        if (!PosixFiles.Supported || !File.Exists(path))
        {
            return;
        }

        using var handle = PosixFiles.OpenForReading(path);
        if (PosixFiles.SeekableLength(handle) < 0)
        {
            throw new UnfitFileException(path, NotRegular);
        }
    }

    /// <summary>
    /// Creates a new file at a name beside <paramref name="path"/> that no other process can guess (it carries this
    /// process's id and random letters, then <paramref name="suffix"/>), failing rather than opening anything that
    /// stands there already, a link included.
    /// </summary>
    public static FileStream CreateBeside(string path, string suffix, out string created, FileOptions options = FileOptions.None)
    {
        ArgumentNullException.ThrowIfNull(path);
        for (var attempt = 0; ; attempt++)
        {
            created = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "." + RandomLetters() + suffix;
            try
            {
                // O_CREAT | O_EXCL: a name already taken, by a link or anything else, is refused, never opened.
                return new FileStream(created, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, options);
            }
            catch (IOException) when (attempt < 3 && (File.Exists(created) || new FileInfo(created).LinkTarget is not null))
            {
                // Someone made that very name between our draw and the open: draw again.
            }
        }
    }

    private static string RandomLetters()
    {
        Span<byte> bytes = stackalloc byte[6];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToHexStringLower(bytes);
    }

    private static byte[] ReadPosix(string path, long limit)
    {
        using var handle = PosixFiles.OpenForReading(path);
        var length = PosixFiles.SeekableLength(handle);
        if (length < 0)
        {
            throw new UnfitFileException(path, NotRegular);
        }

        if (length > limit)
        {
            throw TooLarge(path, limit);
        }

        // One byte more than it says it holds: a device (/dev/zero) reports no length and never ends.
        var buffer = new byte[length + 1];
        var total = 0;
        int read;
        while (total < buffer.Length && (read = RandomAccess.Read(handle, buffer.AsSpan(total), total)) > 0)
        {
            total += read;
        }

        if (total > length)
        {
            throw new UnfitFileException(path, length == 0 ? NotRegular : "changed while it was read");
        }

        return buffer[..total];
    }

    private static byte[] ReadManaged(string path, long limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        if (!stream.CanSeek)
        {
            throw new UnfitFileException(path, NotRegular);
        }

        if (stream.Length > limit)
        {
            throw TooLarge(path, limit);
        }

        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static UnfitFileException TooLarge(string path, long limit) =>
        new(path, limit >= 1024 * 1024
            ? string.Create(CultureInfo.InvariantCulture, $"is larger than {limit / (1024 * 1024)} MB")
            : string.Create(CultureInfo.InvariantCulture, $"is larger than {limit / 1024} kB"));
}
