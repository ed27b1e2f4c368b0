using Raylib_cs;

namespace Ringrise.Desktop.Render;

/// <summary>Saves what has been drawn this frame (before the buffers swap) as a PNG.</summary>
internal static class ScreenCapture
{
    public static bool Save(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        // What is still in Raylib's batch has not reached the framebuffer yet.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();

        // Raylib reads the window's size times the display scale, but outside macOS the framebuffer is the window's
        // size: on a scaled display the frame is the bottom-left part of what it read.
        var (width, height) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (width > 0 && height > 0 && (image.Width > width || image.Height > height))
        {
            Raylib.ImageCrop(ref image, new Rectangle(0, image.Height - height, width, height));
        }

        try
        {
            return Raylib.ExportImage(image, full);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
