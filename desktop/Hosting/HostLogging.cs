using Microsoft.Extensions.Logging;

namespace Ringrise.Desktop.Hosting;

/// <summary>
/// One-line logs on stderr (stdout stays free for reports); debug level with --verbose. The lines are written
/// by a small provider of our own: the library's console provider brings a service container, options and a
/// queue thread, and setting those up cost about a tenth of a second of every start.
/// </summary>
internal static class HostLogging
{
    public static ILoggerFactory Create(bool verbose)
    {
        var minimum = verbose ? LogLevel.Debug : LogLevel.Information;
        return new LoggerFactory([new LineLoggerProvider(minimum)], new LoggerFilterOptions { MinLevel = minimum });
    }

    private sealed class LineLoggerProvider(LogLevel minimum) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new LineLogger(minimum);

        public void Dispose()
        {
        }
    }

    /// <summary>"level: message", plus the exception's message (never its stack) when there is one.</summary>
    private sealed class LineLogger(LogLevel minimum) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= minimum && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            var message = formatter(state, exception);
            var level = logLevel switch
            {
                LogLevel.Trace => "trace",
                LogLevel.Debug => "debug",
                LogLevel.Information => "info",
                LogLevel.Warning => "warning",
                LogLevel.Error => "error",
                _ => "critical",
            };
            var line = exception is not null && !message.Contains(exception.Message, StringComparison.Ordinal)
                ? $"{level}: {message} ({exception.Message})\n"
                : $"{level}: {message}\n";

            // One write per line, so lines from several threads never interleave.
            Console.Error.Write(line);
        }
    }
}
