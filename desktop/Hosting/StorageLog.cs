/*
 * Declares host log messages as extension methods on ILogger, whose bodies the logging source
 * generator writes from the attributes; each placeholder, such as {Dir}, takes the parameter of
 * the same name, ignoring case, so rename the two together.
 */
using Microsoft.Extensions.Logging;

namespace Ringrise.Desktop.Hosting;

/// <summary>The host's messages about the data directory and the files it reads.</summary>
internal static partial class HostLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "The other Ringrise on {Dir} has closed: this game now stores its progress there.")]
    public static partial void DataDirectoryTakenOver(this ILogger log, string dir);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Progress not saved: level {Level} could not be stored in '{Path}' ({Reason}).")]
    public static partial void ProgressUnsaved(this ILogger log, int level, string path, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Font '{Path}' cannot be used ({Reason}); text uses the built-in pixel font.")]
    public static partial void FontUnusable(this ILogger log, string path, string reason);

    /// <summary>
    /// Called by RememberedWindow.Opened when IsOnAMonitor refuses the place: it skips the move and
    /// clears the remembered X and Y, which stay null until Track records the window's actual
    /// position.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "The remembered window place {X},{Y} is on no monitor: the window stays where the system put it.")]
    public static partial void WindowPlaceOffScreen(this ILogger log, int x, int y);

    [LoggerMessage(Level = LogLevel.Information, Message = "{Signal} received: the game ends as if its window were closed.")]
    public static partial void SignalReceived(this ILogger log, string signal);
}
