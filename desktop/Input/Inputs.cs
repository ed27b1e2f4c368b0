using Ringrise.Desktop.Cli;
using Ringrise.Platform.Input;

namespace Ringrise.Desktop.Input;

/// <summary>Input sources the command line can ask for.</summary>
internal static class Inputs
{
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
