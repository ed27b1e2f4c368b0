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

    public static void Apply(string contentDirectory, ILogger log)
    {
        var path = Path.Combine(contentDirectory, FileName);
        if (!File.Exists(path))
        {
            log.NoWindowIcon(path, "there is no such file");
            return;
        }

        var image = Raylib.LoadImage(path);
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
}
