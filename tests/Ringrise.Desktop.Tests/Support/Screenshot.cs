/*
 * Decodes an image file into a managed array of colours, which the window tests then query for a
 * single pixel, the number of colours or the mean position of matching pixels. Load is the way in,
 * since the constructor is private, and the array it fills stays valid after the native buffers
 * are released.
 */
using System.Numerics;
using Raylib_cs;

namespace Ringrise.Desktop.Tests.Support;

/// <summary>The pixels of a PNG, read with Raylib's image loader (no window needed).</summary>
internal sealed unsafe class Screenshot
{
    private readonly Color[] _pixels;

    private Screenshot(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public static Screenshot Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"{path} is not an image");
            var colors = Raylib.LoadImageColors(image);
            try
            {
                var pixels = new Color[image.Width * image.Height];
                // The copy has to happen before the finally blocks release the native memory that
                // colors points to.
                new ReadOnlySpan<Color>(colors, pixels.Length).CopyTo(pixels);
                return new Screenshot(image.Width, image.Height, pixels);
            }
            finally
            {
                Raylib.UnloadImageColors(colors);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Rows lie one after another, so (5, 2) in an image 540 wide is index 1085. Keep x below
    /// Width: a larger x lands in a later row.
    /// </summary>
    public Color At(int x, int y) => _pixels[(y * Width) + x];

    public int DistinctColors() => _pixels.Select(c => (c.R << 16) | (c.G << 8) | c.B).Distinct().Count();

    /// <summary>The mean position of the pixels that match (in rows from <paramref name="fromY"/> up to <paramref name="toY"/>), and how many there were.</summary>
    public (Vector2 Centre, int Count) Find(Func<Color, bool> match, int fromY = 0, int toY = int.MaxValue)
    {
        var sum = Vector2.Zero;
        var n = 0;
        for (var y = fromY; y < Math.Min(toY, Height); y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (match(At(x, y)))
                {
                    sum += new Vector2(x, y);
                    n++;
                }
            }
        }

        // With no match the centre is NaN, so a range check on it fails instead of passing at (0,
        // 0).
        return (n == 0 ? new Vector2(float.NaN) : sum / n, n);
    }

    /// <summary>
    /// Compares each channel on its own, bounds included, and ignores alpha: "#FF2D95" with
    /// tolerance 12 accepts red from 243.
    /// </summary>
    public static bool Near(Color c, string hex, int tolerance)
    {
        var v = Convert.ToUInt32(hex.TrimStart('#'), 16);
        return Math.Abs(c.R - (int)((v >> 16) & 0xFF)) <= tolerance
            && Math.Abs(c.G - (int)((v >> 8) & 0xFF)) <= tolerance
            && Math.Abs(c.B - (int)(v & 0xFF)) <= tolerance;
    }
}
