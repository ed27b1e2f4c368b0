using System.Runtime.InteropServices;

namespace Ringrise.Desktop.Render;

/// <summary>
/// Mesa's GL thread: the driver takes the GL calls on a thread of its own and runs them there, so a software
/// rasteriser shades the frame's vertices beside the main thread instead of inside its draw calls. Our instanced
/// draws fill their kept buffers before the first draw of a frame, when that thread has nothing queued, so it
/// never holds them up; Raylib's call that uploads a new buffer per draw would wait for it at every large batch.
/// </summary>
internal static partial class Gl
{
    public const string DriverThreadVariable = "mesa_glthread";

    /// <summary>
    /// Asks Mesa for its GL thread in the contexts made from now on, unless the environment already says either
    /// way (<c>mesa_glthread=false</c> turns it off). Other drivers do not read the variable. Returns whether it
    /// was asked for here; call before the window is made.
    /// </summary>
    public static bool AskForDriverThread()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        if (Environment.GetEnvironmentVariable(DriverThreadVariable) is { } given)
        {
            ShortFlushes.Enabled = given.Trim().ToLowerInvariant() is "true" or "1" or "yes" or "on";
            return false;
        }

        // The driver reads the C library's environment; the runtime's own copy does not reach it. Without
        // MESA_DEBUG the driver would print a line on every start saying the variable overrides its default.
        if (SetEnv(DriverThreadVariable, "true", 0) != 0)
        {
            return false;
        }

        if (Environment.GetEnvironmentVariable("MESA_DEBUG") is null)
        {
            SetEnv("MESA_DEBUG", "silent", 0);
        }

        ShortFlushes.Enabled = true;
        return true;
    }

    [LibraryImport("libc.so.6", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
