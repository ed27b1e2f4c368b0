using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Ringrise.Desktop.Hosting;

/// <summary>
/// The window's icon: content/icon.png (drawn by scripts/make-icon.py), the same file a desktop entry points at.
/// Without it the window keeps the system's default icon and one warning says why.
/// </summary>
internal static class WindowIcon
{
    public const string FileName = "icon.png";

    private const long MaxBytes = 8L * 1024 * 1024;

    public static void Apply(string contentDirectory, ILogger log)
    {
        var path = Path.Combine(contentDirectory, FileName);
        if (Checked(path, log) is not { } bytes)
        {
            return;
        }

        var image = Raylib.LoadImageFromMemory(".png", bytes);
        if (image.Width == 0 || image.Height == 0)
        {
            log.NoWindowIcon(path, "it is not a PNG image");
            return;
        }

        try
        {
            // The window system takes 32-bit RGBA only.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The icon file's bytes when the decoder can take them; else null, with one warning.</summary>
    /// <remarks>The decoder trusts the chunk lengths it reads: a file cut short is refused before it gets there.</remarks>
    internal static byte[]? Checked(string path, ILogger log) =>
        CheckedFile.Read(path, MaxBytes, bytes => PngFileCheck.Problem(bytes), reason => log.NoWindowIcon(path, reason));
}
