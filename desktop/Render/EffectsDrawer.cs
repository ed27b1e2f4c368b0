/*
 * Draws short-lived effects as flat 2D shapes over the window, from the ages, colours and
 * positions that Juice holds. DrawBursts projects each world position through Project, which also
 * gives the pixels per world unit at that depth, so shapes shrink with distance as the scene does.
 * Nothing is kept between calls.
 */
using System.Numerics;
using Raylib_cs;
using Ringrise.Game.Presentation;
using GameColor = Ringrise.Platform.Render.Color;

namespace Ringrise.Desktop.Render;

/// <summary>Draws the presentation effects that are not part of a mesh: sparks, pickup pops and the load fade.</summary>
internal static class EffectsDrawer
{
    /// <summary>Sparks and pops, projected with the world camera and sized by their distance.</summary>
    public static void DrawBursts(Juice juice, in Camera3D camera, int width, int height)
    {
        var forward = Vector3.Normalize(camera.Target - camera.Position);
        // Focal length in pixels; dividing by 360 halves the angle and converts degrees to
        // radians. A height of 720 at 60 degrees gives about 624, so one unit at depth 10 spans
        // about 62 pixels.
        var focal = height / (2f * MathF.Tan(camera.FovY * MathF.PI / 360f));
        foreach (var spark in juice.Sparks)
        {
            var life = 1f - (spark.Age / spark.Life);
            if (Project(spark.Position, camera, forward, focal, width, height) is not var (screen, perUnit))
            {
                continue;
            }

            // Shrinks to 40 % of its starting size as life falls from 1 to 0, but never below 2
            // pixels, so distant sparks stay visible.
            var radius = MathF.Max(2f, 0.07f * perUnit * (0.4f + (0.6f * life)));
            // Raylib's circle: 36 segments, one triangle each.
            ShortFlushes.Reserve(36 * 3);
            Raylib.DrawCircleV(screen, radius, Faded(spark.Color, life));
        }

        foreach (var pop in juice.Pops)
        {
            var u = pop.Age / Juice.PopSeconds;
            if (Project(pop.Position, camera, forward, focal, width, height) is not var (screen, perUnit))
            {
                continue;
            }

            // The ring grows from 0.12 to 0.4 units while its band thins and fades.
            var outer = perUnit * (0.12f + (0.28f * EaseOut(u)));
            var thickness = MathF.Max(2f, perUnit * 0.06f * (1f - u));
            // Six vertices for each of the 32 segments passed to DrawRing; change both together.
            ShortFlushes.Reserve(32 * 6);
            Raylib.DrawRing(screen, MathF.Max(0f, outer - thickness), outer, 0, 360, 32, Faded(pop.Color, 1f - u));
        }
    }

    /// <summary>The sky-coloured cover over a fresh level's first moments.</summary>
    public static void DrawFade(Juice juice, int width, int height)
    {
        var alpha = juice.FadeAlpha;
        if (alpha <= 0f)
        {
            return;
        }

        ShortFlushes.Reserve(4);
        Raylib.DrawRectangleGradientV(0, 0, width, height, Faded(juice.FadeTop, alpha), Faded(juice.FadeBottom, alpha));
    }

    private static (Vector2 Screen, float PixelsPerUnit)? Project(Vector3 worldPosition, in Camera3D camera, Vector3 forward, float focal, int width, int height)
    {
        var at = RaylibConvert.ToGl(worldPosition);
        // Distance along the view direction, not straight to the camera. Points behind or almost
        // at the camera are dropped, which also keeps the division below from blowing up.
        var depth = Vector3.Dot(at - camera.Position, forward);
        if (depth < 0.05f)
        {
            return null;
        }

        return (Raylib.GetWorldToScreenEx(at, camera, width, height), focal / depth);
    }

    /// <summary>
    /// Fast at first, then slowing: u = 0.5 already gives 0.75.
    /// </summary>
    private static float EaseOut(float u) => 1f - ((1f - u) * (1f - u));

    /// <summary>
    /// Scales the colour's own alpha; the clamp covers an effect whose age has passed its life.
    /// </summary>
    private static Raylib_cs.Color Faded(GameColor c, float alpha) => RaylibConvert.ToRaylib(c with { A = c.A * Math.Clamp(alpha, 0f, 1f) });
}
