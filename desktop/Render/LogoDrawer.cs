using System.Numerics;
using Raylib_cs;
using Ringrise.Platform.Ui;
using GameColor = Ringrise.Platform.Render.Color;

namespace Ringrise.Desktop.Render;

/// <summary>
/// The game's logo, drawn in place of the text label named "Logo": "RING" in the ball's blue and "RISE" in the
/// gold of a golden ring, each with a thick dark edge, a glossy upper half and a soft drop below. Its letters are
/// rasterised at the size they are drawn (again when the window's size changes it), so the logo is crisp at every
/// size rather than an enlarged atlas.
/// </summary>
internal sealed class LogoDrawer(FontSet fonts) : IDisposable
{
    public const string LabelName = "Logo";

    private static readonly GameColor Blue = GameColor.FromHex("#2F80ED");
    private static readonly GameColor BlueGloss = GameColor.FromHex("#7DB5FF");
    private static readonly GameColor Gold = GameColor.FromHex("#FFB000");
    private static readonly GameColor GoldGloss = GameColor.FromHex("#FFE27A");
    private static readonly GameColor Edge = GameColor.FromHex("#1B2454");

    private Font _font;
    private int _fontSize;

    /// <summary>Draws the logo for <paramref name="label"/> if it is the logo's; false for any other label.</summary>
    public bool TryDraw(TextLabel label, Rectangle r, float scale)
    {
        if (label.Object.Name != LabelName || string.IsNullOrEmpty(label.Text))
        {
            return false;
        }

        var size = MathF.Max(8f, label.FontSize * scale);
        if (FontFor(size) is not { } font)
        {
            return false;
        }

        // The label's text split in two: the first half blue like the ball, the rest gold like the ring.
        var text = label.Text;
        var cut = text.Length / 2;
        var (left, right) = (text[..cut], text[cut..]);
        var spacing = size * 0.02f;
        var wl = Raylib.MeasureTextEx(font, left, size, spacing);
        var wr = Raylib.MeasureTextEx(font, right, size, spacing);
        var total = wl.X + wr.X + spacing;
        var at = new Vector2(r.X + ((r.Width - total) / 2f), r.Y + ((r.Height - wl.Y) / 2f));
        Word(font, left, at, size, spacing, Blue, BlueGloss);
        Word(font, right, at + new Vector2(wl.X + spacing, 0), size, spacing, Gold, GoldGloss);
        return true;
    }

    public void Dispose() => Unload();

    private static void Word(Font font, string text, Vector2 at, float size, float spacing, GameColor fill, GameColor gloss)
    {
        var edge = MathF.Max(2f, size * 0.06f);
        ShortFlushes.Reserve(ShortFlushes.Text(text) * 20);
        Raylib.DrawTextEx(font, text, at + new Vector2(edge * 0.3f, edge * 2.2f), size, spacing, new Raylib_cs.Color(20, 18, 60, 90));
        var dark = RaylibConvert.ToRaylib(Edge);
        for (var k = 0; k < 16; k++)
        {
            var a = MathF.Tau * k / 16f;
            Raylib.DrawTextEx(font, text, at + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * edge), size, spacing, dark);
        }

        Raylib.DrawTextEx(font, text, at, size, spacing, RaylibConvert.ToRaylib(fill));

        // The gloss: the upper part of the letters again, lighter, cut off by a scissor.
        var box = Raylib.MeasureTextEx(font, text, size, spacing);
        Raylib.BeginScissorMode((int)at.X - 2, (int)(at.Y + (box.Y * 0.18f)), (int)box.X + 4, (int)(box.Y * 0.3f));
        Raylib.DrawTextEx(font, text, at, size, spacing, RaylibConvert.ToRaylib(gloss));
        Raylib.EndScissorMode();
    }

    private Font? FontFor(float size)
    {
        var px = (int)MathF.Ceiling(size / 4f) * 4;
        if (px == _fontSize && _font.Texture.Id != 0)
        {
            return _font;
        }

        // The font set's own checked bytes: a file that failed its check never reaches the rasteriser here either.
        if (fonts.BoldFile is not { } file)
        {
            return null;
        }

        Unload();
        int[] letters = [.. "ABCDEFGHIJKLMNOPQRSTUVWXYZ".Select(c => (int)c)];
        _font = Raylib.LoadFontFromMemory(".ttf", file, px, letters, letters.Length);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        _fontSize = px;
        return _font;
    }

    private void Unload()
    {
        if (_font.Texture.Id != 0)
        {
            Raylib.UnloadFont(_font);
            _font = default;
        }
    }
}
