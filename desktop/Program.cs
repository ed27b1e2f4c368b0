using Ringrise.Desktop.Cli;

namespace Ringrise.Desktop;

internal static class Program
{
    /// <summary>When the program's own code began, after the runtime started (the startup bench reports both).</summary>
    public static DateTime MainEntered { get; private set; }

    private static int Main(string[] args)
    {
        MainEntered = DateTime.UtcNow;
        return RingriseCommand.Run(args);
    }
}
