using System.Numerics;
using Raylib_cs;
using Ringrise.Platform.Render;

namespace Ringrise.Desktop.Render;

/// <summary>
/// Draws 3D text labels at their objects: projected with the world camera, sized by their distance, and always
/// upright and facing the viewer.
/// </summary>
internal sealed class LabelRenderer(FontSet fonts)
{
    public void Draw(RenderWorld world, in Camera3D camera, int width, int height)
    {
        var forward = Vector3.Normalize(camera.Target - camera.Position);
        var focal = height / (2f * MathF.Tan(camera.FovY * MathF.PI / 360f));
        foreach (var label in world.Labels)
        {
            if (string.IsNullOrEmpty(label.Text) || !label.IsRunning || label.Color.A <= 0f)
            {
                continue;
            }

            var at = RaylibConvert.ToGl(label.Transform.Position);
            var depth = Vector3.Dot(at - camera.Position, forward);
            if (depth < 0.05f)
            {
                continue;
            }

            var size = label.FontSize * focal / depth;
            if (size < 2f)
            {
                continue;
            }

            var screen = Raylib.GetWorldToScreenEx(at, camera, width, height);
            var measured = FontSet.Measure(fonts.Bold, label.Text, size);
            UiRenderer.DrawText(fonts.Bold, label.Text, screen - (measured / 2), size, label.Color);
        }
    }
}
