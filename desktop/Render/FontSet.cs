using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Ringrise.Desktop.Hosting;

namespace Ringrise.Desktop.Render;

/// <summary>
/// The interface fonts: DejaVu Sans regular and bold from content/fonts, rasterised once at a large size with
/// mipmaps and trilinear filtering so both the huge level number and small captions stay crisp.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const int BaseSize = 128;

    private readonly bool _owned;

    private FontSet(Font regular, Font bold, bool owned)
    {
        Regular = regular;
        Bold = bold;
        _owned = owned;
    }

    public Font Regular { get; }

    public Font Bold { get; }

    public Font Pick(bool bold) => bold ? Bold : Regular;

    /// <summary>The bold font's checked bytes, for text rasterised at other sizes; null with the built-in font.</summary>
    public byte[]? BoldFile { get; private init; }

    /// <summary>Loads the shipped fonts; without them, one warning and Raylib's built-in pixel font.</summary>
    public static FontSet Load(string fontsDirectory, ILogger log)
    {
        var regularPath = Path.Combine(fontsDirectory, "DejaVuSans.ttf");
        var boldPath = Path.Combine(fontsDirectory, "DejaVuSans-Bold.ttf");
        if (!File.Exists(regularPath) || !File.Exists(boldPath))
        {
            log.FontsMissing(fontsDirectory);
            return BuiltIn();
        }

        // Read and checked here, then handed over as bytes: the rasteriser never opens a path (a pipe would hang
        // it) and never sees a table that runs past the end of its file (a font cut short would crash it).
        if (Checked(regularPath, log) is not { } regular || Checked(boldPath, log) is not { } bold)
        {
            return BuiltIn();
        }

        var codepoints = Codepoints();
        return new FontSet(LoadOne(regular, codepoints), LoadOne(bold, codepoints), owned: true) { BoldFile = bold };
    }

    /// <summary>The largest font file read: DejaVu Sans is under a megabyte.</summary>
    public const long MaxFontBytes = 32L * 1024 * 1024;

    /// <summary>The font's bytes when the rasteriser can take them; else null, with one warning.</summary>
    internal static byte[]? Checked(string path, ILogger log) =>
        CheckedFile.Read(path, MaxFontBytes, bytes => FontFileCheck.Problem(bytes), reason => log.FontUnusable(path, reason));

    private static FontSet BuiltIn()
    {
        var fallback = Raylib.GetFontDefault();
        return new FontSet(fallback, fallback, owned: false);
    }

    /// <summary>
    /// Draws <paramref name="text"/> with its top-left corner at <paramref name="position"/>: the text itself, which
    /// <see cref="DrawnText"/> notes (and leaves out of a frame drawn for its background).
    /// </summary>
    public static void Draw(Font font, string text, Vector2 position, float size, Raylib_cs.Color color)
    {
        if (DrawnText.Noting)
        {
            DrawnText.Note(text, position, Measure(font, text, size), size, color);
            if (DrawnText.InkHidden)
            {
                return;
            }
        }

        DrawUnder(font, text, position, size, color);
    }

    /// <summary>Draws what lies under a text (its outline or shadow): part of the background it is read against.</summary>
    public static void DrawUnder(Font font, string text, Vector2 position, float size, Raylib_cs.Color color)
    {
        ShortFlushes.Reserve(ShortFlushes.Text(text));
        Raylib.DrawTextEx(font, text, position, size, Spacing(size), color);
    }

    public static Vector2 Measure(Font font, string text, float size) => Raylib.MeasureTextEx(font, text, size, Spacing(size));

    public void Dispose()
    {
        if (_owned)
        {
            Raylib.UnloadFont(Regular);
            Raylib.UnloadFont(Bold);
        }
    }

    private static float Spacing(float size) => size * 0.01f;

    private static Font LoadOne(byte[] file, int[] codepoints)
    {
        // On a high-density display the text is drawn bigger; rasterising it bigger keeps it sharp (up to 2x,
        // where the atlas is already large).
        var size = (int)MathF.Round(BaseSize * MathF.Min(DisplayScale.Sanitize(Raylib.GetWindowScaleDPI().X), 2f));
        var font = Raylib.LoadFontFromMemory(".ttf", file, size, codepoints, codepoints.Length);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>Printable ASCII, Latin-1 and the few symbols labels use (×, −, •, …).</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c < 256; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2212, 0x2022, 0x2026, 0x2013, 0x2014, 0x2190, 0x2192, 0x2605]);
        return [.. list];
    }
}
