using Raylib_cs;

namespace Ringrise.Desktop.Render;

/// <summary>
/// A filled rectangle with rounded corners, drawn as one fan from its centre over its whole outline. Raylib's own
/// rounded rectangle is pieced from quads and corner fans whose seams multisampling shows as stray pale specks
/// inside each corner; a single fan shares every edge exactly, so it is watertight at any sample count.
/// </summary>
internal static class RoundedRect
{
    private const int SegmentsPerCorner = 12;

    public static void Fill(Rectangle r, float radius, Color color)
    {
        radius = Math.Clamp(radius, 0f, MathF.Min(r.Width, r.Height) / 2f);
        var (cx, cy) = (r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
        ShortFlushes.Reserve(3 * 4 * (SegmentsPerCorner + 1));
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var (px, py) = Outline(r, radius, 0);
        for (var i = 1; i <= 4 * (SegmentsPerCorner + 1); i++)
        {
            var (x, y) = Outline(r, radius, i % (4 * (SegmentsPerCorner + 1)));

            // Counter-clockwise on screen (y down), as Raylib's culling keeps.
            Rlgl.Vertex2f(cx, cy);
            Rlgl.Vertex2f(x, y);
            Rlgl.Vertex2f(px, py);
            (px, py) = (x, y);
        }

        Rlgl.End();
    }

    /// <summary>Point <paramref name="i"/> of the outline, clockwise on screen from the start of the top-right corner's arc.</summary>
    private static (float X, float Y) Outline(Rectangle r, float radius, int i)
    {
        var corner = i / (SegmentsPerCorner + 1);
        var step = i % (SegmentsPerCorner + 1);
        var (ox, oy) = corner switch
        {
            0 => (r.X + r.Width - radius, r.Y + radius),
            1 => (r.X + r.Width - radius, r.Y + r.Height - radius),
            2 => (r.X + radius, r.Y + r.Height - radius),
            _ => (r.X + radius, r.Y + radius),
        };
        var angle = (MathF.PI * (corner - 1) / 2f) + (MathF.PI / 2f * step / SegmentsPerCorner);
        return (ox + (radius * MathF.Cos(angle)), oy + (radius * MathF.Sin(angle)));
    }
}
