/*
 * Words the two outcomes of reading the window's mouse events as log messages.
 */
using Microsoft.Extensions.Logging;

namespace Ringrise.Desktop.Hosting;

internal static partial class HostLog
{
    [LoggerMessage(Level = LogLevel.Debug, Message = "Mouse presses and releases are read from the window's events.")]
    public static partial void PointerEventsRead(this ILogger log);

    /// <summary>
    /// The reason lands in parentheses before the full stop, so pass it unpunctuated.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "A click shorter than a frame may be lost: the window's mouse events cannot be read ({Why}).")]
    public static partial void PointerEventsUnread(this ILogger log, string why);
}
