using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;

namespace Ringrise.Desktop.Hosting;

/// <summary>One-line console logs on stderr (stdout stays free for reports); debug level with --verbose.</summary>
internal static class HostLogging
{
    public static ILoggerFactory Create(bool verbose) => LoggerFactory.Create(b =>
    {
        b.SetMinimumLevel(verbose ? LogLevel.Debug : LogLevel.Information);
        b.AddConsole(o =>
        {
            o.FormatterName = LineFormatter.FormatterName;
            o.LogToStandardErrorThreshold = LogLevel.Trace;
        });
        b.AddConsoleFormatter<LineFormatter, ConsoleFormatterOptions>();
    });

    /// <summary>"level: message", plus the exception's message (never its stack) when there is one.</summary>
    private sealed class LineFormatter() : ConsoleFormatter(FormatterName)
    {
        public const string FormatterName = "ringrise";

        public override void Write<TState>(in LogEntry<TState> logEntry, IExternalScopeProvider? scopeProvider, TextWriter textWriter)
        {
            var message = logEntry.Formatter(logEntry.State, logEntry.Exception);
            var level = logEntry.LogLevel switch
            {
                LogLevel.Trace => "trace",
                LogLevel.Debug => "debug",
                LogLevel.Information => "info",
                LogLevel.Warning => "warning",
                LogLevel.Error => "error",
                _ => "critical",
            };
            textWriter.Write(level);
            textWriter.Write(": ");
            textWriter.Write(message);
            if (logEntry.Exception is { } e && !message.Contains(e.Message, StringComparison.Ordinal))
            {
                textWriter.Write(" (");
                textWriter.Write(e.Message);
                textWriter.Write(')');
            }

            textWriter.Write('\n');
        }
    }
}
