using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Ringrise.Desktop.Hosting;

/// <summary>Sends Raylib's own messages to our logger instead of stdout: its info lines become debug lines.</summary>
internal static unsafe partial class RaylibLog
{
    private static ILogger? _log;

    /// <summary>While set, Raylib's warnings count as debug lines (a step whose failure we report ourselves).</summary>
    public static bool Quiet { get; set; }

    public static void Route(ILogger log)
    {
        _log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.All);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        var log = _log;
        if (log is null)
        {
            return;
        }

        var ours = (TraceLogLevel)level switch
        {
            TraceLogLevel.Trace or TraceLogLevel.Debug => LogLevel.Trace,
            TraceLogLevel.Info => LogLevel.Debug,
            TraceLogLevel.Warning => Quiet ? LogLevel.Debug : LogLevel.Warning,
            _ => LogLevel.Error,
        };
        if (!log.IsEnabled(ours))
        {
            return;
        }

        try
        {
            log.Log(ours, "raylib: {Message}", Format(format, args));
        }
        catch (Exception)
        {
            // Nothing may escape into native code; a lost log line is the lesser harm.
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        const int size = 1024;
        var buffer = stackalloc byte[size];
        try
        {
            var n = VsnPrintf(buffer, size, format, args);
            return n < 0 ? new string(format) : Marshal.PtrToStringUTF8((nint)buffer) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new string(format);
        }
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
