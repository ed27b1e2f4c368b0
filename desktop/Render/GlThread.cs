namespace Ringrise.Desktop.Render;

/// <summary>
/// Mesa's GL thread (<c>mesa_glthread=true</c> in the environment): the driver takes the GL calls on a thread of
/// its own and runs them there, so a software rasteriser shades the frame's vertices beside the main thread
/// instead of inside its draw calls. Our instanced draws fill their kept buffers before the first draw of a frame,
/// when that thread has nothing queued, and Raylib's batch of shapes and text is flushed in short runs (see
/// <see cref="ShortFlushes"/>), so the main thread seldom waits for it. It stays the player's choice: at the bonus
/// peak on a busy machine, with the anti-aliasing adapting (none at the peak), the extra thread took CPU from the
/// physics step beside the drawing and the frame's p95 came out no better; with 4x held it came out shorter.
/// </summary>
internal static partial class Gl
{
    public const string DriverThreadVariable = "mesa_glthread";

    /// <summary>
    /// Whether the environment asks Mesa for its GL thread; when it does, Raylib's batch is flushed in short
    /// runs. Read once, before the window is made.
    /// </summary>
    public static bool DriverThreadAsked()
    {
        var asked = Environment.GetEnvironmentVariable(DriverThreadVariable)?.Trim().ToLowerInvariant() is "true" or "1" or "yes" or "on";
        ShortFlushes.Enabled = asked;
        return asked;
    }
}
