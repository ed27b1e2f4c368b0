using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Ringrise.Desktop.Render;

/// <summary>A text as drawn: its box in window pixels, its size and its fill colour.</summary>
internal readonly record struct TextBox(string Text, Vector2 At, Vector2 Extent, float Size, Raylib_cs.Color Color, bool Dimmed = false);

/// <summary>
/// The texts a frame drew, for a screenshot's companion file: each text's box in the picture and its colour, and
/// the player's ball, so that a test can measure readability and overlaps on the real pixels. While
/// <see cref="InkHidden"/>, texts are noted but not drawn (their outlines, shadows and plates still are): that
/// frame is the background each text is read against.
/// </summary>
internal static class DrawnText
{
    private static readonly List<TextBox> Boxes = [];
    private static readonly List<(string Name, Raylib_cs.Rectangle Box)> Rects = [];

    /// <summary>Whether texts are being noted (only while a screenshot's frame is drawn for the dump).</summary>
    public static bool Noting { get; private set; }

    public static bool InkHidden { get; private set; }

    public static IReadOnlyList<TextBox> Drawn => Boxes;

    /// <summary>Starts noting the texts of a frame about to be drawn; <paramref name="hideInk"/> leaves them out.</summary>
    public static void Begin(bool hideInk)
    {
        Boxes.Clear();
        Rects.Clear();
        Noting = true;
        InkHidden = hideInk;
    }

    public static void End()
    {
        Noting = false;
        InkHidden = false;
    }

    public static void Note(string text, Vector2 at, Vector2 extent, float size, Raylib_cs.Color color)
    {
        if (!string.IsNullOrWhiteSpace(text) && color.A > 0)
        {
            Boxes.Add(new TextBox(text, at, extent, size, color));
        }
    }

    /// <summary>A layer dims everything drawn so far (a panel's shade, a host screen's backdrop): those texts are not there to be read.</summary>
    public static void DimAll()
    {
        if (!Noting)
        {
            return;
        }

        for (var i = 0; i < Boxes.Count; i++)
        {
            Boxes[i] = Boxes[i] with { Dimmed = true };
        }
    }

    /// <summary>An interface image's box (a card, a plate), named by its object's path.</summary>
    public static void NoteRect(string name, Raylib_cs.Rectangle box) => Rects.Add((name, box));

    /// <summary>One JSON object: the frame, the window size, the boxes (x, y, w, h, size, colour) and the ball's circle.</summary>
    public static string ToJson(int frame, int width, int height, Vector3? ball)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", frame);
            w.WriteNumber("width", width);
            w.WriteNumber("height", height);
            if (ball is { } b)
            {
                w.WriteStartObject("ball");
                w.WriteNumber("x", Math.Round(b.X, 1));
                w.WriteNumber("y", Math.Round(b.Y, 1));
                w.WriteNumber("r", Math.Round(b.Z, 1));
                w.WriteEndObject();
            }

            w.WriteStartArray("texts");
            foreach (var t in Boxes)
            {
                w.WriteStartObject();
                w.WriteString("text", t.Text);
                w.WriteNumber("x", Math.Round(t.At.X, 1));
                w.WriteNumber("y", Math.Round(t.At.Y, 1));
                w.WriteNumber("w", Math.Round(t.Extent.X, 1));
                w.WriteNumber("h", Math.Round(t.Extent.Y, 1));
                w.WriteNumber("size", Math.Round(t.Size, 2));
                w.WriteString("color", string.Create(CultureInfo.InvariantCulture, $"#{t.Color.R:X2}{t.Color.G:X2}{t.Color.B:X2}{t.Color.A:X2}"));
                w.WriteBoolean("dimmed", t.Dimmed);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartArray("images");
            foreach (var (name, r) in Rects)
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteNumber("x", Math.Round(r.X, 1));
                w.WriteNumber("y", Math.Round(r.Y, 1));
                w.WriteNumber("w", Math.Round(r.Width, 1));
                w.WriteNumber("h", Math.Round(r.Height, 1));
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
