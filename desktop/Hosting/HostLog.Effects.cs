/*
 * Adds one generated debug message, visible only with --verbose, that counts presentation effect
 * cues of three kinds.
 */
using Microsoft.Extensions.Logging;

namespace Ringrise.Desktop.Hosting;

internal static partial class HostLog
{
    [LoggerMessage(Level = LogLevel.Debug, Message = "Presentation effects took {Rings} ring passes, {Pickups} pickups and {Walls} wall breaks.")]
    public static partial void EffectCuesTaken(this ILogger log, int rings, int pickups, int walls);
}
