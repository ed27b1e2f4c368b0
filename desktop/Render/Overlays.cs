using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Ringrise.Desktop.Render;

/// <summary>What the debug overlay shows besides frame times.</summary>
internal readonly record struct DebugFacts(int Bodies, int LiveObjects, RenderStats Render, int Errors, string Quality);

/// <summary>F3: frames per second, a graph of the last 240 frame times, bodies, live objects, draw calls and the anti-aliasing.</summary>
internal sealed class DebugOverlay(FontSet fonts)
{
    public const int History = 240;

    private readonly float[] _frameMs = new float[History];
    private int _next;
    private int _count;

    public bool Visible { get; set; }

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
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), 0.08f, 8, new Color(20, 24, 40, 190));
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
        Raylib.DrawLine((int)x + 10, (int)(graphTop + graphHeight - (16.7f * scale)), (int)(x + w - 10), (int)(graphTop + graphHeight - (16.7f * scale)), new Color(120, 255, 160, 120));
        Raylib.DrawLine((int)x + 10, (int)(graphTop + graphHeight - (33.3f * scale)), (int)(x + w - 10), (int)(graphTop + graphHeight - (33.3f * scale)), new Color(255, 140, 120, 120));
        var barWidth = (w - 20) / History;
        for (var i = 0; i < _count; i++)
        {
            var ms = _frameMs[(_next + History - _count + i) % History];
            var barHeight = MathF.Min(ms * scale, graphHeight);
            var color = ms > 33.3f ? new Color(255, 110, 100, 255) : ms > 17.5f ? new Color(255, 210, 90, 255) : new Color(120, 230, 255, 255);
            Raylib.DrawRectangleRec(new Rectangle(x + 10 + (i * barWidth), graphTop + graphHeight - barHeight, MathF.Max(barWidth, 1f), barHeight), color);
        }
    }
}

/// <summary>The dimmed screen and card shown while the game is paused.</summary>
internal static class PauseOverlay
{
    public static void Draw(FontSet fonts, int width, int height)
    {
        Raylib.DrawRectangle(0, 0, width, height, new Color(30, 36, 70, 110));
        var scale = MathF.Min(width / 1080f, height / 1920f);
        var card = new Rectangle((width - (760 * scale)) / 2, (height - (380 * scale)) / 2, 760 * scale, 380 * scale);
        Raylib.DrawRectangleRounded(card with { Y = card.Y + (12 * scale) }, 0.25f, 16, new Color(40, 50, 90, 60));
        Raylib.DrawRectangleRounded(card, 0.25f, 16, Color.White);
        Centered(fonts.Bold, "PAUSED", card.Y + (90 * scale), 110 * scale, width, new Color(45, 49, 66, 255));
        Centered(fonts.Regular, "Press Esc to resume", card.Y + (250 * scale), 50 * scale, width, new Color(110, 118, 140, 255));
    }

    private static void Centered(Font font, string text, float y, float size, int width, Color color)
    {
        var m = FontSet.Measure(font, text, size);
        FontSet.Draw(font, text, new Vector2((width - m.X) / 2, y), size, color);
    }
}
