using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ringrise.Platform.Services;

/// <summary>
/// Integers by key in <c>settings.json</c> of the data directory: one JSON object of key to integer. Keys the
/// game does not know are written back with their values.
/// </summary>
/// <remarks>
/// <para>Writes are atomic: the whole object goes to a temporary file of this process in the same directory, which
/// is flushed to disk and then renamed over the old file, so a crash at any point leaves either the old file or the
/// new one. A write that fails stays pending: it is tried again at the first <see cref="Flush"/> at least a second
/// later, and by <see cref="FlushAtExit"/>, with one warning per run of failures.</para>
/// <para>Only bad bytes make a file corrupt: it is then moved aside as <c>settings.json.corrupt-&lt;UTC time&gt;</c>
/// and defaults are used. Every value must be an integer of 32 bits (an integral number written another way, such as
/// <c>4.0</c>, counts as that integer); any other value marks the file as damaged, so that a damaged counter never
/// reads as absent next to others that still read. A read that fails for another reason (the file is locked or
/// mid-rename, no permission) is retried briefly and, if it keeps failing, the values stay in memory and the file is
/// left as it is.</para>
/// <para>A reader (<c>writer: false</c>, a process without the data directory's lock) never changes anything on
/// disk.</para>
/// </remarks>
public sealed class FileSettings : IStoredSettings
{
    public const string FileName = "settings.json";

    private static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(1);
    private static readonly int[] ReadRetryMilliseconds = [10, 30, 60, 100, 200];

    private readonly ILogger _log;
    private readonly TimeProvider _time;
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);

    // Keys in file order, then in the order the game first set them.
    private readonly List<string> _order = [];

    private byte[]? _lastWritten;
    private bool _dirty;
    private bool _writer;
    private DateTimeOffset? _failedAt;

    /// <summary>
    /// Reads <c>settings.json</c> from <paramref name="directory"/>; a missing file means all defaults. A
    /// <paramref name="writer"/> (the holder of the directory's lock) also removes temporary files that earlier
    /// processes left behind and writes changes; a reader keeps them in memory.
    /// </summary>
    public FileSettings(string directory, ILogger? log = null, TimeProvider? time = null, bool writer = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        Directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(Directory, FileName);
        TempPath = AtomicFile.TempPathFor(FilePath);
        _log = log ?? NullLogger.Instance;
        _time = time ?? TimeProvider.System;
        _writer = writer;
        if (writer)
        {
            RemoveLeftoverTemporaries();
        }

        Load();
    }

    public string Directory { get; }

    public string FilePath { get; }

    /// <summary>This process's temporary file, renamed over <see cref="FilePath"/> at each write.</summary>
    public string TempPath { get; }

    /// <summary>Whether changes go to disk (false for a reader, and after a read that kept failing).</summary>
    public bool IsWriter => _writer;

    /// <summary>Successful writes of the file since this object was made.</summary>
    public int Writes { get; private set; }

    /// <summary>Whether a change is waiting to be written (a write failed, or nothing has been flushed yet).</summary>
    public bool Pending => _dirty;

    /// <summary>Where a corrupt file was moved at start, or null.</summary>
    public string? MovedAsideTo { get; private set; }

    /// <summary>Runs after the temporary file is on disk and before it replaces the old one (tests fail here).</summary>
    internal Action? BeforeReplace { get; set; }

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_ints.TryGetValue(key, out var old))
        {
            if (old == value)
            {
                return;
            }
        }
        else
        {
            _order.Add(key);
        }

        _ints[key] = value;
        _dirty = true;
    }

    public bool HasKey(string key) => _ints.ContainsKey(key);

    /// <summary>
    /// Writes the file when a value changed since the last write; after a failed write, only once a second has
    /// passed since it failed.
    /// </summary>
    public void Flush()
    {
        if (_dirty && (_failedAt is not { } failed || _time.GetUtcNow() - failed >= RetryAfter))
        {
            Write();
        }
    }

    /// <summary>The last chance for pending changes: writes them now, whenever the last attempt failed.</summary>
    public void FlushAtExit()
    {
        if (_dirty)
        {
            Write();
        }
    }

    private void Write()
    {
        if (!_writer)
        {
            return;
        }

        var bytes = Serialize();
        if (_lastWritten is not null && bytes.AsSpan().SequenceEqual(_lastWritten))
        {
            _dirty = false;
            return;
        }

        if (TryWrite(bytes))
        {
            _lastWritten = bytes;
            _dirty = false;
            Writes++;
            if (_failedAt is not null)
            {
                _failedAt = null;
                if (_log.IsEnabled(LogLevel.Information))
                {
                    _log.LogInformation("Stored settings written to '{Path}' again.", FilePath);
                }
            }
        }
    }

    private void RemoveLeftoverTemporaries()
    {
        try
        {
            if (!System.IO.Directory.Exists(Directory))
            {
                return;
            }

            // Ours is the only writer now, so any temporary file is one that a killed process left behind.
            foreach (var temp in System.IO.Directory.EnumerateFiles(Directory, FileName + ".*tmp"))
            {
                TryDelete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A directory that cannot be listed cannot be written either; the write reports that.
        }
    }

    private void Load()
    {
        if (System.IO.Directory.Exists(FilePath))
        {
            SetAside("is a directory", "not a file");
            return;
        }

        if (ReadWithRetries() is not { } bytes)
        {
            return;
        }

        try
        {
            // A text editor may have saved a byte-order mark; the JSON reader does not take one.
            var start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
            using var doc = JsonDocument.Parse(bytes.AsMemory(start));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAside("is not a JSON object", $"found {doc.RootElement.ValueKind}");
                return;
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!TryInteger(p.Value, out var v))
                {
                    var name = p.Name;
                    _ints.Clear();
                    _order.Clear();
                    SetAside("holds a value that is not a 32-bit integer", $"'{name}': {Shorten(p.Value.GetRawText())}");
                    return;
                }

                // A repeated key: the last one wins, as in most JSON readers.
                if (_ints.TryAdd(p.Name, v))
                {
                    _order.Add(p.Name);
                }
                else
                {
                    _ints[p.Name] = v;
                }
            }
        }
        catch (Exception e)
        {
            // Not only JsonException: a key of invalid UTF-8 fails later, when its name is decoded.
            _ints.Clear();
            _order.Clear();
            SetAside("is not valid JSON", e.Message);
            return;
        }

        _lastWritten = Serialize();
    }

    /// <summary>The file's bytes, null when it is absent or cannot be read (then nothing is written over it).</summary>
    private byte[]? ReadWithRetries()
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return File.ReadAllBytes(FilePath);
            }
            catch (FileNotFoundException) when (!IsLink(FilePath))
            {
                return null;
            }
            catch (DirectoryNotFoundException)
            {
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

                _writer = false;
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

    /// <summary>A 32-bit integer, written as the game writes it or as an integral number in another form (4.0, 4e0).</summary>
    private static bool TryInteger(JsonElement value, out int result)
    {
        result = 0;
        return value.ValueKind == JsonValueKind.Number && (value.TryGetInt32(out result) || TryIntegral(value.GetRawText(), out result));
    }

    /// <summary>
    /// Reads a JSON number exactly, digit by digit: <c>1e-400</c> is no integer even though it rounds to 0, and
    /// <c>2147483647.0000000001</c> none though it rounds to one.
    /// </summary>
    private static bool TryIntegral(string number, out int result)
    {
        result = 0;
        var e = number.AsSpan().IndexOfAny('e', 'E');
        var mantissa = e < 0 ? number : number[..e];
        var negative = mantissa.StartsWith('-');
        var digits = negative ? mantissa[1..] : mantissa;
        var dot = digits.IndexOf('.', StringComparison.Ordinal);
        var fraction = dot < 0 ? "" : digits[(dot + 1)..];
        var significant = ((dot < 0 ? digits : digits[..dot]) + fraction).TrimStart('0');
        if (significant.Length == 0)
        {
            return true;
        }

        // An exponent beyond long's range, on digits that are not all zero, is nothing a 32-bit integer holds.
        var exponent = 0L;
        if (e >= 0 && !long.TryParse(number.AsSpan(e + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out exponent))
        {
            return false;
        }

        var shift = exponent - fraction.Length;
        var trimmed = significant.TrimEnd('0');
        shift += significant.Length - trimmed.Length;
        if (shift < 0 || trimmed.Length + shift > 10)
        {
            return false;
        }

        var v = long.Parse(trimmed, CultureInfo.InvariantCulture);
        for (var i = 0; i < shift; i++)
        {
            v *= 10;
        }

        v = negative ? -v : v;
        if (v is < int.MinValue or > int.MaxValue)
        {
            return false;
        }

        result = (int)v;
        return true;
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";

    private void SetAside(string problem, string detail)
    {
        if (!_writer)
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
            _writer = false;
            _log.LogWarning("Stored settings '{Path}' {Problem} ({Detail}) and could not be moved aside ({Reason}); started from defaults, kept in memory only.", FilePath, problem, detail, e.Message);
        }
    }

    private byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var key in _order)
            {
                w.WriteNumber(key, _ints[key]);
            }

            w.WriteEndObject();
        }

        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    private bool TryWrite(byte[] bytes)
    {
        try
        {
            AtomicFile.Write(FilePath, bytes, BeforeReplace);
            return true;
        }
        catch (Exception e)
        {
            if (_failedAt is null)
            {
                _log.LogWarning("Cannot write stored settings to '{Path}': {Message}. Progress is kept in memory and written when it can be.", FilePath, e.Message.TrimEnd('.'));
            }

            _failedAt = _time.GetUtcNow();
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception)
        {
            // Nothing to clean up, or nothing we can do: the next write replaces it.
        }
    }
}
