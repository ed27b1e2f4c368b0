using System.Numerics;
using Raylib_cs;
using Ringrise.Platform.Render;
using GameColor = Ringrise.Platform.Render.Color;

namespace Ringrise.Desktop.Render;

/// <summary>
/// Draws 3D text labels at their objects: projected with the world camera, sized by their distance, always
/// upright and facing the viewer, and outlined.
/// </summary>
internal sealed class LabelRenderer(FontSet fonts)
{
    private readonly List<PlacedLabel> _placed = [];

    /// <summary>
    /// Places every label for the frame: its text, size and colour as they stand, where it falls on the window,
    /// and, if it would fall under a <paramref name="keepOut"/> rectangle, just below it.
    /// </summary>
    public void Place(RenderWorld world, in Camera3D camera, int width, int height, IReadOnlyList<Rectangle> keepOut)
    {
        _placed.Clear();
        var forward = Vector3.Normalize(camera.Target - camera.Position);
        var focal = height / (2f * MathF.Tan(camera.FovY * MathF.PI / 360f));
        foreach (var label in world.Labels)
        {
            if (string.IsNullOrEmpty(label.Text) || !label.IsRunning || label.Color.A <= 0f)
            {
                continue;
            }

            var world3 = RaylibConvert.ToGl(label.Transform.Position);
            var depth = Vector3.Dot(world3 - camera.Position, forward);
            if (depth < 0.05f)
            {
                continue;
            }

            var size = label.FontSize * focal / depth;
            if (size < 2f)
            {
                continue;
            }

            // Far labels (the walls up the course) stay readable: never smaller than about 1.8 % of the window's height.
            size = MathF.Max(size, MathF.Max(12f, height * 0.018f));

            var screen = Raylib.GetWorldToScreenEx(world3, camera, width, height);
            var measured = FontSet.Measure(fonts.Bold, label.Text, size);
            var natural = screen - (measured / 2);
            var at = ClearOf(natural, measured, keepOut);
            _placed.Add(new PlacedLabel(label.Text, at, measured, size, label.Color, Moved: at != natural));
        }
    }

    /// <summary>Draws the labels as <see cref="Place"/> left them.</summary>
    public void Draw()
    {
        foreach (var p in _placed)
        {
            if (p.Moved)
            {
                // Moved off its wall onto whatever is below the bar: a dark tag keeps it readable there.
                var pad = p.Size * 0.25f;
                UiRenderer.Rounded(new Rectangle(p.At.X - pad, p.At.Y - (pad * 0.4f), p.Measured.X + (2 * pad), p.Measured.Y + (pad * 0.8f)), p.Size * 0.4f, new Raylib_cs.Color(45, 49, 66, 210));
            }

            UiRenderer.DrawText(fonts.Bold, p.Text, p.At, p.Size, p.Color, OutlineFor(p.Color));
        }
    }

    private static readonly GameColor DarkOutline = GameColor.FromHex("#1F2333");
    private static readonly GameColor LightOutline = GameColor.FromHex("#FFFFFF");

    /// <summary>
    /// Labels in the world stand over anything (walls, the track, debris, the sky): an outline in the opposite
    /// lightness keeps their letters apart from it.
    /// </summary>
    internal static GameColor OutlineFor(GameColor text) =>
        (0.2126f * text.R) + (0.7152f * text.G) + (0.0722f * text.B) > 0.45f ? DarkOutline : LightOutline;

    private readonly record struct PlacedLabel(string Text, Vector2 At, Vector2 Measured, float Size, GameColor Color, bool Moved);

    /// <summary>The top-left corner of a label of <paramref name="size"/> at <paramref name="at"/>, moved down below any rectangle it overlaps.</summary>
    internal static Vector2 ClearOf(Vector2 at, Vector2 size, IReadOnlyList<Rectangle> keepOut)
    {
        for (var i = 0; i < keepOut.Count; i++)
        {
            var k = keepOut[i];
            var overlaps = at.X < k.X + k.Width && at.X + size.X > k.X && at.Y < k.Y + k.Height && at.Y + size.Y > k.Y;
            if (overlaps)
            {
                at.Y = k.Y + k.Height + (size.Y * 0.1f);
            }
        }

        return at;
    }
}
