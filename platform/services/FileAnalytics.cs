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
/// <remarks>
/// Every process on a data directory may append. A line goes out in one write call; a line cut short by a full
/// disk is taken back, and a file that does not end with a line end (cut short some other way) gets one first, so
/// one damaged line never swallows the next report. A report that cannot be written is dropped; the first such
/// failure logs one warning.
/// </remarks>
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
            AppendLine(_line.WrittenSpan);
            Written++;
        }
        catch (Exception e)
        {
            if (!_warned)
            {
                _warned = true;
                _log.LogWarning("Cannot write analytics to '{Path}': {Message}. Reports are dropped.", FilePath, e is UnfitFileException unfit ? unfit.Problem : e.Message.TrimEnd('.'));
            }
        }
    }

    private void AppendLine(ReadOnlySpan<byte> line)
    {
        // A pipe at the name would block the append until something reads it.
        GuardedFile.RequireRegularIfPresent(FilePath);
        var newlineFirst = !EndsWithNewline();
        using var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        var before = stream.Length;
        byte[] bytes = newlineFirst ? [(byte)'\n', .. line] : line.ToArray();
        try
        {
            stream.Write(bytes);
        }
        catch (IOException)
        {
            TakeBack(FilePath, before, bytes.Length);
            throw;
        }
    }

    private bool EndsWithNewline()
    {
        try
        {
            using var handle = File.OpenHandle(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var length = RandomAccess.GetLength(handle);
            Span<byte> last = stackalloc byte[1];
            return length == 0 || (RandomAccess.Read(handle, last, length - 1) == 1 && last[0] == (byte)'\n');
        }
        catch (FileNotFoundException)
        {
            return true;
        }
    }

    /// <summary>Cuts off what a failed write left, unless the file grew by more than that (another process appended).</summary>
    private static void TakeBack(string path, long before, int written)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            if (stream.Length > before && stream.Length <= before + written)
            {
                stream.SetLength(before);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next report starts on a line of its own all the same.
        }
    }
}
