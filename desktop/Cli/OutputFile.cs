using System.Runtime.InteropServices;
using Ringrise.Platform.Services;

namespace Ringrise.Desktop.Cli;

/// <summary>
/// Writes a whole output file (a report, a screenshot, a sound): to a temporary file beside it, flushed, then renamed
/// over it, so an old file is replaced only by a whole new one and a full disk leaves the old one as it was. A device
/// or pipe named as the output (/dev/null, /dev/stdout) is no file to replace: it is written to directly.
/// </summary>
internal static partial class OutputFile
{
    /// <summary>Writes <paramref name="bytes"/> as the whole of <paramref name="path"/>; IO errors go to the caller.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        if (IsDeviceOrPipe(path))
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            stream.Write(bytes);
            return;
        }

        AtomicFile.Write(path, bytes);

        // The rename succeeded, so the bytes were flushed; a file of another size now would be someone else's.
        var written = new FileInfo(path).Length;
        if (written != bytes.Length)
        {
            throw new IOException($"{written} bytes on disk of {bytes.Length} written");
        }
    }

    /// <summary>Whether <paramref name="path"/> (links followed) exists and is something other than a regular file or a directory.</summary>
    public static bool IsDeviceOrPipe(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }

        if (OperatingSystem.IsLinux())
        {
            var buffer = new byte[StatxSize];
            if (Statx(AtFdCwd, path, 0, StatxType, buffer) == 0)
            {
                var mode = BitConverter.ToUInt16(buffer, StatxModeOffset);
                return (mode & FileTypeMask) != RegularFile;
            }
        }

        // Elsewhere only the usual place of devices is known.
        return Path.GetFullPath(path).StartsWith("/dev/", StringComparison.Ordinal);
    }

    // statx(2): its layout is the same on every Linux architecture, unlike stat(2)'s.
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int StatxSize = 256;
    private const int StatxModeOffset = 28;
    private const ushort FileTypeMask = 0xF000;
    private const ushort RegularFile = 0x8000;

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, byte[] buffer);
}
