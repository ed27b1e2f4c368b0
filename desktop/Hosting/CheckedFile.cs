using Ringrise.Platform.Services;

namespace Ringrise.Desktop.Hosting;

/// <summary>Files handed to the native library as bytes, read and checked here first (see <see cref="GuardedFile"/>).</summary>
internal static class CheckedFile
{
    /// <summary>
    /// The bytes of <paramref name="path"/> when it is a regular file of at most <paramref name="limit"/> bytes and
    /// <paramref name="problem"/> finds nothing wrong in them; else null, after one call of <paramref name="refused"/> with the reason.
    /// </summary>
    public static byte[]? Read(string path, long limit, Func<byte[], string?> problem, Action<string> refused)
    {
        string reason;
        try
        {
            var bytes = GuardedFile.ReadIfPresent(path, limit);
            if (bytes is null)
            {
                reason = "there is no such file";
            }
            else if (problem(bytes) is { } found)
            {
                reason = found;
            }
            else
            {
                return bytes;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e is UnfitFileException unfit ? unfit.Problem : e.Message.TrimEnd('.');
        }

        refused(reason);
        return null;
    }
}
