using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ringrise.Platform.Services;

/// <summary>
/// Appends each report as one JSON line to <c>analytics.jsonl</c> in the data directory, for example
/// <c>{"event":"level_finish","success":true,"score":24,"level":"3","time":"2025-03-04T12:05:06.000Z"}</c>.
/// </summary>
/// <remarks>A report that cannot be written is dropped; the first such failure logs one warning.</remarks>
public sealed class FileAnalytics : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    private readonly ILogger _log;
    private readonly TimeProvider _time;
    private readonly ArrayBufferWriter<byte> _line = new(256);
    private bool _warned;

    public FileAnalytics(string directory, ILogger? log = null, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        Directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(Directory, FileName);
        _log = log ?? NullLogger.Instance;
        _time = time ?? TimeProvider.System;
    }

    public string Directory { get; }

    public string FilePath { get; }

    /// <summary>Reports written so far.</summary>
    public int Written { get; private set; }

    public void LevelStart(string level) => Append(AnalyticsReport.LevelStartEvent, level, null, 0);

    public void LevelFinish(bool success, float score, string level) => Append(AnalyticsReport.LevelFinishEvent, level, success, score);

    private void Append(string name, string? level, bool? success, float score)
    {
        try
        {
            _line.Clear();
            using (var w = new Utf8JsonWriter(_line))
            {
                w.WriteStartObject();
                w.WriteString("event", name);
                if (success is { } ok)
                {
                    w.WriteBoolean("success", ok);
                    if (float.IsFinite(score))
                    {
                        w.WriteNumber("score", score);
                    }
                    else
                    {
                        w.WriteNull("score");
                    }
                }

                w.WriteString("level", level);
                w.WriteString("time", _time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                w.WriteEndObject();
            }

            _line.Write("\n"u8);
            System.IO.Directory.CreateDirectory(Directory);
            using (var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
            {
                stream.Write(_line.WrittenSpan);
            }

            Written++;
        }
        catch (Exception e)
        {
            if (!_warned)
            {
                _warned = true;
                _log.LogWarning("Cannot write analytics to '{Path}': {Message}. Reports are dropped.", FilePath, e.Message.TrimEnd('.'));
            }
        }
    }
}
