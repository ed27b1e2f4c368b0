using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Ringrise.Platform.Services;

/// <summary>
/// The few system calls that .NET's file API does not offer: opening without blocking (a named pipe blocks an
/// ordinary open until the other end is opened), asking whether a file can seek, and locking a directory.
/// </summary>
/// <remarks>Linux and macOS only (<see cref="Supported"/>); elsewhere callers use the managed API.</remarks>
internal static partial class PosixFiles
{
    private const int SeekEnd = 2;
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;

    public static bool Supported { get; } = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    // The flag values differ between the two kernels (and agree across Linux's common architectures).
    private static readonly int NonBlock = OperatingSystem.IsMacOS() ? 0x4 : 0x800;
    private static readonly int CloseOnExec = OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;

    /// <summary>errno values the callers tell apart.</summary>
    public const int NoEntry = 2;

    /// <summary>Opens <paramref name="path"/> for reading without waiting for a pipe's writer; throws like <see cref="File.OpenHandle"/>.</summary>
    public static SafeFileHandle OpenForReading(string path)
    {
        var fd = Open(path, NonBlock | CloseOnExec);
        if (fd < 0)
        {
            throw Failure(Marshal.GetLastPInvokeError(), path);
        }

        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>The end of the file (its length), or −1 when it cannot seek (a pipe, a socket, a terminal).</summary>
    public static long SeekableLength(SafeFileHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        return Seek((int)handle.DangerousGetHandle(), 0, SeekEnd);
    }

    /// <summary>
    /// Opens <paramref name="directory"/> and takes an exclusive lock on it without waiting: the handle, or null
    /// when another process holds it. The lock lives as long as the handle (and the process).
    /// </summary>
    public static SafeFileHandle? LockDirectory(string directory)
    {
        var fd = Open(directory, CloseOnExec);
        if (fd < 0)
        {
            throw Failure(Marshal.GetLastPInvokeError(), directory);
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (Flock(fd, LockExclusive | LockNonBlocking) == 0)
        {
            return handle;
        }

        var errno = Marshal.GetLastPInvokeError();
        handle.Dispose();

        // EWOULDBLOCK: 11 on Linux, 35 on macOS.
        return errno is 11 or 35 ? null : throw Failure(errno, directory);
    }

    private static IOException Failure(int errno, string path)
    {
        var reason = Marshal.GetPInvokeErrorMessage(errno);
        return errno switch
        {
            NoEntry => new FileNotFoundException(reason, path),
            20 => new DirectoryNotFoundException(reason),
            13 or 1 => throw new UnauthorizedAccessException(reason),
            _ => new IOException(reason, errno),
        };
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "lseek", SetLastError = true)]
    private static partial long Seek(int fd, long offset, int whence);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);
}
