using Ringrise.Desktop.Cli;

namespace Ringrise.Desktop.Hosting;

/// <summary>Plays the game: headless when asked, otherwise in a window. Other ways to run are modes beside these.</summary>
internal static class PlayMode
{
    public static int Run(PlayOptions options)
    {
        OutputInputs.Check(options);
        OutputPaths.CheckWritable(options);
        using var signals = ShutdownSignals.Listen();
        using var logs = HostLogging.Create(options.Verbose);
        var log = logs.CreateLogger("ringrise");
        options = options.WithDefaultSeed(DateTimeOffset.UtcNow);
        return options.Headless ? HeadlessMode.Run(options, log) : WindowMode.Run(options, log);
    }
}
