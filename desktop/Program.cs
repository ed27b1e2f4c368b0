namespace Ringrise.Desktop;

internal static class Program
{
    private static int Main()
    {
        Console.Error.WriteLine("ringrise: the window host is not built yet.");
        return 1;
    }
}
