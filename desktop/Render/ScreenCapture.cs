using Raylib_cs;
using Ringrise.Desktop.Cli;

namespace Ringrise.Desktop.Render;

/// <summary>Saves what has been drawn this frame (before the buffers swap) as a PNG.</summary>
/// <remarks>
/// The image is encoded in memory and written by our own path (<see cref="OutputFile"/>): Raylib's export to a
/// file says only "File partially written" on a full disk, and leaves the cut PNG under its final name.
/// </remarks>
internal static class ScreenCapture
{
    private static ReadOnlySpan<byte> PngEnd => [0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82];

    /// <summary>Saves the frame to <paramref name="path"/>; false with the reason (one short phrase) when it could not.</summary>
    public static bool Save(string path, out string reason)
    {
        var png = Capture();
        if (png is null)
        {
            reason = "the frame could not be encoded as a PNG";
            return false;
        }

        return Write(path, png, out reason);
    }

    /// <summary>Writes an encoded frame, replacing any old file only with the whole new one.</summary>
    internal static bool Write(string path, byte[] png, out string reason)
    {
        if (png.Length < PngEnd.Length || !png.AsSpan()[^PngEnd.Length..].SequenceEqual(PngEnd))
        {
            reason = "the encoded PNG is cut short";
            return false;
        }

        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                // The nearest part of the path that exists already must be a directory.
                for (var part = dir; !string.IsNullOrEmpty(part) && !Directory.Exists(part); part = Path.GetDirectoryName(part))
                {
                    if (File.Exists(part))
                    {
                        reason = $"{part} is a file, not a directory";
                        return false;
                    }
                }

                Directory.CreateDirectory(dir);
            }

            OutputFile.Write(path, png);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            reason = OutputPaths.Reason(e);
            return false;
        }
    }

    private static unsafe byte[]? Capture()
    {
        // What is still in Raylib's batch has not reached the framebuffer yet.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // Raylib reads the window's size times the display scale, but outside macOS the framebuffer is the
            // window's size: on a scaled display the frame is the bottom-left part of what it read.
            var (width, height) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            if (width > 0 && height > 0 && (image.Width > width || image.Height > height))
            {
                Raylib.ImageCrop(ref image, new Rectangle(0, image.Height - height, width, height));
            }

            var size = 0;
            byte* data;
            fixed (byte* kind = ".png\0"u8)
            {
                data = Raylib.ExportImageToMemory(image, (sbyte*)kind, &size);
            }

            if (data is null)
            {
                return null;
            }

            try
            {
                return size > 0 ? new ReadOnlySpan<byte>(data, size).ToArray() : null;
            }
            finally
            {
                Raylib.MemFree(data);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
