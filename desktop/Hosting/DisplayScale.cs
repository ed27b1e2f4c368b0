namespace Ringrise.Desktop.Hosting;

/// <summary>
/// Sizes for a display whose scale is above 1 (a high-density screen): the default window grows by the scale, as
/// far as the monitor allows, and the interface and text grow with it because they fit the window.
/// </summary>
internal static class DisplayScale
{
    /// <summary>Share of the monitor a scaled window may take, leaving room for panels and title bars.</summary>
    private const float MonitorShare = 0.9f;

    /// <summary>The scale the system reports, made safe: 1 when it is missing, not a number or below 1; at most 4.</summary>
    public static float Sanitize(float reported) => float.IsFinite(reported) ? Math.Clamp(reported, 1f, 4f) : 1f;

    /// <summary>
    /// The window for <paramref name="width"/> × <paramref name="height"/> logical pixels at <paramref name="scale"/>:
    /// multiplied by the scale, then shrunk with its shape kept to fit the monitor (0 when unknown), never below the
    /// unscaled size.
    /// </summary>
    public static (int Width, int Height) Window(int width, int height, float scale, int monitorWidth, int monitorHeight)
    {
        var s = Sanitize(scale);
        if (monitorWidth > 0 && monitorHeight > 0)
        {
            s = MathF.Min(s, MathF.Min(monitorWidth * MonitorShare / width, monitorHeight * MonitorShare / height));
        }

        s = MathF.Max(s, 1f);
        return ((int)MathF.Round(width * s), (int)MathF.Round(height * s));
    }
}
