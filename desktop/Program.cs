using Ringrise.Desktop.Cli;

namespace Ringrise.Desktop;

internal static class Program
{
    private static int Main(string[] args) => RingriseCommand.Run(args);
}
