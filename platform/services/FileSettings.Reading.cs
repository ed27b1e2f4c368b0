using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Ringrise.Platform.Services;

/// <summary>Reading the file: at the start, and before each write to merge with it; a damaged one is set aside.</summary>
public sealed partial class FileSettings
{
    /// <summary>The file's keys in order, with their values.</summary>
    private sealed record Stored(List<string> Order, Dictionary<string, int> Values);

    private void Load()
    {
        if (ReadWithRetries() is not { } bytes)
        {
            return;
        }

        if (Parse(bytes, out var stored) is { } damage)
        {
            SetAside(damage.Problem, damage.Detail);
            return;
        }

        foreach (var key in stored!.Order)
        {
            _order.Add(key);
            _ints[key] = stored.Values[key];
        }
    }

    /// <summary>
    /// What is on disk at a write: false when it cannot be read now (the write waits); null when there is nothing
    /// to merge (no file, or a damaged one, which is set aside first, as at the start).
    /// </summary>
    private bool TryReadDisk(out Stored? stored)
    {
        stored = null;
        byte[]? bytes;
        try
        {
            bytes = GuardedFile.ReadIfPresent(FilePath, GuardedFile.SmallFileLimit);
        }
        catch (UnfitFileException e)
        {
            SetAside(e.Problem, "not read");
            return _mayWrite;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }

        if (bytes is not null && Parse(bytes, out stored) is { } damage)
        {
            SetAside(damage.Problem, damage.Detail);
            stored = null;
            return _mayWrite;
        }

        return true;
    }

    /// <summary>Null with the values, or what is wrong with the bytes.</summary>
    private static (string Problem, string Detail)? Parse(byte[] bytes, out Stored? stored)
    {
        stored = null;
        try
        {
            // A text editor may have saved a byte-order mark; the JSON reader does not take one.
            var start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
            using var doc = JsonDocument.Parse(bytes.AsMemory(start));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return ("is not a JSON object", $"found {doc.RootElement.ValueKind}");
            }

            var result = new Stored([], new Dictionary<string, int>(StringComparer.Ordinal));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!TryInteger(p.Value, out var v))
                {
                    return ("holds a value that is not a 32-bit integer", $"'{p.Name}': {Shorten(p.Value.GetRawText())}");
                }

                // A repeated key: the last one wins, as in most JSON readers.
                if (result.Values.TryAdd(p.Name, v))
                {
                    result.Order.Add(p.Name);
                }
                else
                {
                    result.Values[p.Name] = v;
                }
            }

            stored = result;
            return null;
        }
        catch (Exception e)
        {
            // Not only JsonException: a key of invalid UTF-8 fails later, when its name is decoded.
            return ("is not valid JSON", e.Message);
        }
    }

    /// <summary>The file's bytes, null when it is absent or cannot be read (then nothing is written over it).</summary>
    private byte[]? ReadWithRetries()
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return GuardedFile.ReadIfPresent(FilePath, GuardedFile.SmallFileLimit);
            }
            catch (UnfitFileException e)
            {
                SetAside(e.Problem, "not read");
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (IsLink(FilePath))
                {
                    // A link to nothing or to itself: no bytes will ever be read from it.
                    SetAside("is a broken link", e.Message);
                    return null;
                }

                if (attempt < ReadRetryMilliseconds.Length)
                {
                    // Locked by another program, or replaced while we opened it: both pass in moments.
                    Thread.Sleep(ReadRetryMilliseconds[attempt]);
                    continue;
                }

                _mayWrite = false;
                _log.LogWarning("Cannot read stored settings '{Path}': {Message}. It is left as it is; progress of this game is kept in memory only.", FilePath, e.Message.TrimEnd('.'));
                return null;
            }
        }
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void SetAside(string problem, string detail)
    {
        if (!IsWriter)
        {
            // Not ours to move: the process that holds the directory sees the same bytes and sets them aside.
            _log.LogWarning("Stored settings '{Path}' {Problem} ({Detail}); this game starts from defaults and keeps its progress in memory.", FilePath, problem, detail);
            return;
        }

        var stamp = _time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = FilePath + ".corrupt-" + stamp;
        for (var n = 1; File.Exists(aside) || System.IO.Directory.Exists(aside); n++)
        {
            aside = FilePath + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            if (System.IO.Directory.Exists(FilePath) && !IsLink(FilePath))
            {
                System.IO.Directory.Move(FilePath, aside);
            }
            else
            {
                File.Move(FilePath, aside);
            }

            MovedAsideTo = aside;
            _log.LogWarning("Stored settings '{Path}' {Problem} ({Detail}); moved it to '{Aside}' and started from defaults.", FilePath, problem, detail, aside);
        }
        catch (Exception e)
        {
            // Left in place, so nothing may be written over it.
            _mayWrite = false;
            _log.LogWarning("Stored settings '{Path}' {Problem} ({Detail}) and could not be moved aside ({Reason}); started from defaults, kept in memory only.", FilePath, problem, detail, e.Message);
        }
    }
}
