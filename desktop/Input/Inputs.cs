using Ringrise.Desktop.Cli;
using Ringrise.Platform.Input;

namespace Ringrise.Desktop.Input;

/// <summary>Input sources the command line can ask for.</summary>
internal static class Inputs
{
    /// <summary>The window's devices through the desktop mapping, with the --gamepad-script pad when one was given.</summary>
    public static IInputSource Window(PlayOptions options, RaylibDevices devices)
    {
        if (options.GamepadScript is null)
        {
            return new RaylibInput(devices);
        }

        try
        {
            return new RaylibInput(SimulatedGamepad.Load(options.GamepadScript, devices));
        }
        catch (ScriptFormatException e)
        {
            throw new HostFailure(e.Message, ExitCodes.BadArguments);
        }
    }

    /// <summary>The --script input, or null when none was given. A bad script is a bad argument.</summary>
    public static IInputSource? Scripted(PlayOptions options)
    {
        if (options.Script is null)
        {
            return null;
        }

        try
        {
            return ScriptFileInput.Load(options.Script);
        }
        catch (ScriptFormatException e)
        {
            throw new HostFailure(e.Message, ExitCodes.BadArguments);
        }
    }
}
