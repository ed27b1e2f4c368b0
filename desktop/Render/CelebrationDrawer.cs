using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Ringrise.Game.Presentation;
using Ringrise.Platform.Ui;
using GameColor = Ringrise.Platform.Render.Color;

namespace Ringrise.Desktop.Render;

/// <summary>
/// Draws the payoff over the world: the bonus phase's big "×N", which grows with every broken wall, the level
/// complete panel's confetti, and its score counting up (as a filter on the score label's text).
/// </summary>
internal static class CelebrationDrawer
{
    private static readonly GameColor Gold = GameColor.FromHex("#FFC83D");
    private static readonly GameColor GoldEdge = GameColor.FromHex("#7A3E00");

    /// <summary>The multiplier, from the first broken wall on, below the ball.</summary>
    public static void DrawMultiplier(FontSet fonts, Celebration c, int width, int height)
    {
        if (c.Multiplier < 2)
        {
            return;
        }

        var u = Math.Clamp(c.WallAge / Celebration.WallPunchSeconds, 0f, 1f);
        var punch = 1f + (0.45f * MathF.Sin(MathF.PI * u) * (1f - u));
        var grow = 1f + (0.06f * Math.Min(c.Multiplier - 2, 10));
        var size = MathF.Min(width, height * 0.6f) * 0.16f * grow * punch;
        var text = MultiplierText(c.Multiplier);
        var font = fonts.Pick(bold: true);
        var measured = FontSet.Measure(font, text, size);
        // Low in the view, over the track the ball has already climbed: the walls ahead and their labels stay clear.
        var at = new Vector2((width - measured.X) / 2f, MathF.Min(height * 0.86f, height - (measured.Y * 0.6f)) - (measured.Y / 2f));
        DrawOutlined(font, text, at, size, Gold, GoldEdge);
    }

    // The bonus phase is the load peak: its text is made once for each value, not every frame.
    private static int _shownMultiplier;
    private static string _multiplierText = "";

    private static string MultiplierText(int multiplier)
    {
        if (multiplier != _shownMultiplier)
        {
            _shownMultiplier = multiplier;
            _multiplierText = "×" + multiplier.ToString(CultureInfo.InvariantCulture);
        }

        return _multiplierText;
    }

    /// <summary>Text in <paramref name="fill"/> with a thick edge and a soft drop below it, readable over anything.</summary>
    public static void DrawOutlined(Font font, string text, Vector2 at, float size, GameColor fill, GameColor edge)
    {
        var e = MathF.Max(1.5f, size * 0.045f);
        var drop = new GameColor(0.05f, 0.03f, 0.12f, 0.35f * fill.A);
        FontSet.DrawUnder(font, text, at + new Vector2(0, e * 2.2f), size, RaylibConvert.ToRaylib(drop));
        var edgeColor = RaylibConvert.ToRaylib(edge with { A = edge.A * fill.A });
        for (var k = 0; k < 12; k++)
        {
            var a = MathF.Tau * k / 12f;
            FontSet.DrawUnder(font, text, at + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * e), size, edgeColor);
        }

        FontSet.Draw(font, text, at, size, RaylibConvert.ToRaylib(fill));
    }

    /// <summary>The flakes as small cards that turn over as they fall (their width follows the spin).</summary>
    public static void DrawConfetti(Celebration c, int width, int height)
    {
        var flakes = c.Flakes;
        if (flakes.Length == 0)
        {
            return;
        }

        var unit = MathF.Min(width, height) * 0.03f;
        var fade = Math.Clamp(3.5f - (c.CompleteAge / 1.2f), 0f, 1f);
        foreach (var f in flakes)
        {
            var x = f.Position.X * width;
            var y = f.Position.Y * height;
            if (y > height + unit * 2 || fade <= 0f)
            {
                continue;
            }

            var w = unit * f.Size * (0.25f + (0.75f * MathF.Abs(MathF.Cos(f.Spin))));
            var h = unit * f.Size * 0.6f;
            ShortFlushes.Reserve(6);
            Raylib.DrawRectanglePro(new Rectangle(x, y, w, h), new Vector2(w / 2f, h / 2f), f.Spin * 40f, RaylibConvert.ToRaylib(f.Color with { A = fade }));
        }
    }

    /// <summary>The score label's text with its number counted up so far; any other label's as it is.</summary>
    public static string TextFor(Celebration c, TextLabel label, string text)
    {
        var share = c.CountUp;
        if (share >= 1f || !ReferenceEquals(label.Object, c.ScoreLabel))
        {
            return text;
        }

        var end = text.Length;
        var start = end;
        while (start > 0 && char.IsAsciiDigit(text[start - 1]))
        {
            start--;
        }

        if (start == end || !long.TryParse(text.AsSpan(start), NumberStyles.None, CultureInfo.InvariantCulture, out var total))
        {
            return text;
        }

        var shown = (long)MathF.Round(total * share);
        return string.Concat(text.AsSpan(0, start), shown.ToString(CultureInfo.InvariantCulture));
    }
}
