using System.Numerics;
using Raylib_cs;

namespace Ringrise.Desktop.Render;

/// <summary>
/// How the track's view is framed in the drawing (the camera object itself moves by the game's rules and is left
/// alone): the view follows the ball only a little sideways, so the track stays in the middle of the window, and
/// a window narrower than the phone's shape gets a wider view, so the rails and what stands beside them stay whole.
/// </summary>
internal sealed partial class WorldRenderer
{
    /// <summary>The share of the camera's sideways offset that the drawn view keeps.</summary>
    private const float SidewaysFollow = 0.12f;

    /// <summary>Windows narrower than this (width over height) widen the view to show as much across as it does.</summary>
    private const float NarrowestFullAspect = 0.64f;

    private static Camera3D Framed(Camera3D camera, int width, int height)
    {
        var keep = camera.Position.X * (1f - SidewaysFollow);
        var by = new Vector3(-keep, 0f, 0f);
        camera = camera with { Position = camera.Position + by, Target = camera.Target + by };
        var aspect = width / (float)Math.Max(height, 1);
        if (aspect < NarrowestFullAspect)
        {
            var half = MathF.Tan(camera.FovY * MathF.PI / 360f) * NarrowestFullAspect / aspect;
            camera = camera with { FovY = MathF.Min(2f * MathF.Atan(half) * 180f / MathF.PI, 100f) };
        }

        return camera;
    }
}
