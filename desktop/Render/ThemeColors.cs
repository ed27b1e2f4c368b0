using GameColor = Ringrise.Platform.Render.Color;

namespace Ringrise.Desktop.Render;

/// <summary>
/// Colours taken from the sky of the layout being played, so decorations belong to each layout's mood: a
/// material with the float "_ThemeTint" is drawn in one of these instead of its own colour.
/// </summary>
internal static class ThemeColors
{
    public const string Property = "_ThemeTint";

    /// <summary>1: a gem, the sky's hue made rich; 2: a pylon, pale; 3: a base, a soft shade. Anything else keeps <paramref name="own"/>.</summary>
    public static GameColor For(float tint, GameColor skyTop, GameColor skyBottom, GameColor own)
    {
        // The top of the sky carries the layout's hue (its rails follow it too), unless it is nearly grey.
        var (hTop, sTop, _) = ToHsv(skyTop);
        var (hBottom, sBottom, _) = ToHsv(skyBottom);
        var hue = sTop >= 0.08f || sTop >= sBottom ? hTop : hBottom;
        return (int)MathF.Round(tint) switch
        {
            1 => FromHsv(hue, 0.78f, 0.96f, own.A),
            2 => FromHsv(hue, 0.14f, 0.95f, own.A),
            3 => FromHsv(hue, 0.22f, 0.80f, own.A),
            _ => own,
        };
    }

    public static (float Hue, float Saturation, float Value) ToHsv(GameColor c)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        var d = max - min;
        var s = max <= 0f ? 0f : d / max;
        if (d <= 1e-6f)
        {
            return (0f, s, max);
        }

        float h;
        if (max == c.R)
        {
            h = ((c.G - c.B) / d) + (c.G < c.B ? 6f : 0f);
        }
        else if (max == c.G)
        {
            h = ((c.B - c.R) / d) + 2f;
        }
        else
        {
            h = ((c.R - c.G) / d) + 4f;
        }

        return (h / 6f, s, max);
    }

    public static GameColor FromHsv(float hue, float saturation, float value, float alpha = 1f)
    {
        var h = (hue - MathF.Floor(hue)) * 6f;
        var i = (int)MathF.Floor(h) % 6;
        var f = h - MathF.Floor(h);
        var p = value * (1f - saturation);
        var q = value * (1f - (saturation * f));
        var t = value * (1f - (saturation * (1f - f)));
        return i switch
        {
            0 => new GameColor(value, t, p, alpha),
            1 => new GameColor(q, value, p, alpha),
            2 => new GameColor(p, value, t, alpha),
            3 => new GameColor(p, q, value, alpha),
            4 => new GameColor(t, p, value, alpha),
            _ => new GameColor(value, p, q, alpha),
        };
    }
}
