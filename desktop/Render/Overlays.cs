using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Ringrise.Platform.Ui;
using GameColor = Ringrise.Platform.Render.Color;

namespace Ringrise.Desktop.Render;

/// <summary>What the debug overlay shows besides frame times.</summary>
internal readonly record struct DebugFacts(int Bodies, int LiveObjects, RenderStats Render, int Errors, string Quality);

/// <summary>F3: frames per second, a graph of the last 240 frame times, bodies, live objects, draw calls and the anti-aliasing.</summary>
internal sealed class DebugOverlay(FontSet fonts)
{
    /// <summary>
    /// Also sets the bar width: the graph is 240 pixels wide inside its margins, so 240 entries
    /// give one pixel each. A longer history would make the bars overlap, since their drawn width
    /// never goes below one pixel.
    /// </summary>
    public const int History = 240;

    private readonly float[] _frameMs = new float[History];
    /// <summary>
    /// The slot the next Record overwrites; once the ring is full, this is also the oldest entry.
    /// </summary>
    private int _next;
    private int _count;

    public bool Visible { get; set; }

    /// <summary>
    /// Stores the time whether or not the overlay is visible, so the graph already has its history
    /// when it is opened.
    /// </summary>
    public void Record(float milliseconds)
    {
        _frameMs[_next] = milliseconds;
        _next = (_next + 1) % History;
        _count = Math.Min(_count + 1, History);
    }

    public void Draw(in DebugFacts facts)
    {
        if (!Visible)
        {
            return;
        }

        const float x = 10, y = 10, w = 260, h = 211;
        RoundedRect.Fill(new Rectangle(x, y, w, h), 9f, new Color(20, 24, 40, 190));
        // The newest entry sits just before _next. Adding History - 1 rather than subtracting 1
        // keeps the index from going negative: with _next at 0 it gives 239.
        var last = _count == 0 ? 0 : _frameMs[(_next + History - 1) % History];
        var fps = Raylib.GetFPS();
        var lines = string.Create(CultureInfo.InvariantCulture,
            $"{fps} fps   {last:0.0} ms\nbodies {facts.Bodies}   objects {facts.LiveObjects}\ndraws {facts.Render.DrawCalls}   instances {facts.Render.Instances}\nmeshes {facts.Render.Meshes}   errors {facts.Errors}\n{facts.Quality}");
        var lineY = y + 8;
        foreach (var line in lines.Split('\n'))
        {
            FontSet.Draw(fonts.Regular, line, new Vector2(x + 10, lineY), 17, Color.White);
            lineY += 21;
        }

        // Bars of the last frames against lines at 16.7 and 33.3 ms.
        const float graphTop = y + 121, graphHeight = 80, scale = graphHeight / 50f;
        ShortFlushes.Reserve(4);
        Raylib.DrawLine((int)x + 10, (int)(graphTop + graphHeight - (16.7f * scale)), (int)(x + w - 10), (int)(graphTop + graphHeight - (16.7f * scale)), new Color(120, 255, 160, 120));
        Raylib.DrawLine((int)x + 10, (int)(graphTop + graphHeight - (33.3f * scale)), (int)(x + w - 10), (int)(graphTop + graphHeight - (33.3f * scale)), new Color(255, 140, 120, 120));
        var barWidth = (w - 20) / History;
        for (var i = 0; i < _count; i++)
        {
            // Runs from oldest to newest, left to right. After three records _next and _count are
            // both 3, so i = 0 reads slot 0; when full with _next at 5, it starts at slot 5.
            var ms = _frameMs[(_next + History - _count + i) % History];
            // The scale is 1.6 pixels per millisecond, so a 20 ms frame is 32 pixels tall and
            // anything from 50 ms up is cut at the graph's 80.
            var barHeight = MathF.Min(ms * scale, graphHeight);
            var color = ms > 33.3f ? new Color(255, 110, 100, 255) : ms > 17.5f ? new Color(255, 210, 90, 255) : new Color(120, 230, 255, 255);
            ShortFlushes.Reserve(4);
            Raylib.DrawRectangleRec(new Rectangle(x + 10 + (i * barWidth), graphTop + graphHeight - barHeight, MathF.Max(barWidth, 1f), barHeight), color);
        }
    }
}

/// <summary>
/// The pause screen: the whole window dimmed, a card with "PAUSED", the menu's buttons (hit-tested by the
/// engine) and room at the bottom of the card for the controls.
/// </summary>
internal static class PauseOverlay
{
    /// <summary>The card in canvas units; the menu's buttons are placed inside it.</summary>
    public static readonly UiRect Card = new(70, 300, 940, 1330);

    /// <summary>Where the controls list goes, in canvas units, below the buttons.</summary>
    public static readonly UiRect ControlsArea = new(130, 1265, 820, 330);

    internal static readonly Color Ink = new(45, 49, 66, 255);

    /// <summary>The smallest text on the host's cards, in canvas units: 12 px at 1280 × 720.</summary>
    public const float SmallestText = 34f;

    public static void Draw(FontSet fonts, MenuPanel? menu, int width, int height)
    {
        var (scale, offset) = Canvas.FitTo(width, height);
        var card = Backdrop(Card, width, height);
        Centered(fonts.Bold, "PAUSED", card.Y + (60 * scale), 110 * scale, card, Ink);
        if (menu is not null)
        {
            foreach (var button in menu.Buttons)
            {
                DrawButton(fonts, button, ReferenceEquals(button, menu.Buttons[0]), scale, offset);
            }
        }

        DrawControls(fonts, ToWindow(ControlsArea, scale, offset), scale);
    }

    /// <summary>The window dimmed and a white card with a soft shadow; returns the card in window pixels.</summary>
    internal static Rectangle Backdrop(UiRect cardUnits, int width, int height)
    {
        DrawnText.DimAll();
        ShortFlushes.Reserve(4);
        Raylib.DrawRectangle(0, 0, width, height, new Color(30, 36, 70, 140));
        var (scale, offset) = Canvas.FitTo(width, height);
        var card = ToWindow(cardUnits, scale, offset);
        UiRenderer.Rounded(card with { Y = card.Y + (14 * scale) }, 56 * scale, new Color(40, 50, 90, 70));
        UiRenderer.Rounded(card, 56 * scale, Color.White);
        return card;
    }

    /// <summary>A menu button: blue when it is the main one, else light grey; its label, or <paramref name="text"/>, on it.</summary>
    internal static void DrawButton(FontSet fonts, MenuButton button, bool primary, float scale, Vector2 offset, string? text = null, float fontSize = 60)
    {
        var r = ToWindow(button.Rect, scale, offset);
        var face = primary ? Primary : GameColor.FromHex("#E3E8EF");
        UiRenderer.DrawRaisedButton(r, scale, face, button.Rect.Height / 2, button);
        var label = text ?? button.Label;
        var size = fontSize * scale;
        var m = FontSet.Measure(fonts.Bold, label, size);
        var y = r.Y + ((r.Height - m.Y) / 2) + (button.IsPressed ? 7 * scale : 0);
        FontSet.Draw(fonts.Bold, label, new Vector2(r.X + ((r.Width - m.X) / 2), y), size, primary ? Color.White : Ink);
    }

    /// <summary>The blue of main buttons, deep enough for white text on it, hovered too (about 6:1, 4.8:1 hovered).</summary>
    internal static readonly GameColor Primary = GameColor.FromHex("#1A5EC2");

    /// <summary>The controls, the device in bold before each line; the text shrinks if a line would not fit, never below <see cref="SmallestText"/>.</summary>
    internal static void DrawControls(FontSet fonts, Rectangle area, float scale)
    {
        var lines = ControlsText.Lines;
        var column = 190 * scale;
        var size = 38 * scale;
        foreach (var (_, does) in lines)
        {
            var wide = FontSet.Measure(fonts.Regular, does, size).X;
            if (wide > area.Width - column)
            {
                size *= (area.Width - column) / wide;
            }
        }

        size = MathF.Max(size, SmallestText * scale);
        var step = MathF.Min(area.Height / lines.Length, size * 1.6f);
        var at = new Vector2(area.X, area.Y);
        foreach (var (device, does) in lines)
        {
            FontSet.Draw(fonts.Bold, device, at, size, Ink);
            FontSet.Draw(fonts.Regular, does, at with { X = at.X + column }, size, Ink);
            at.Y += step;
        }
    }

    internal static Rectangle ToWindow(UiRect r, float scale, Vector2 offset) =>
        new(offset.X + (r.X * scale), offset.Y + (r.Y * scale), r.Width * scale, r.Height * scale);

    internal static void Centered(Font font, string text, float y, float size, Rectangle within, Color color)
    {
        var m = FontSet.Measure(font, text, size);
        FontSet.Draw(font, text, new Vector2(within.X + ((within.Width - m.X) / 2), y), size, color);
    }
}
