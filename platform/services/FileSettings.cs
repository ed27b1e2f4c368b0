using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ringrise.Platform.Services;

/// <summary>
/// Integers by key in <c>settings.json</c> of the data directory: one JSON object of key to integer. Keys the
/// game does not know (of any value) are written back exactly as they were read.
/// </summary>
/// <remarks>
/// Writes are atomic: the whole object goes to a temporary file in the same directory, which is flushed to disk
/// and then renamed over the old file, so a crash at any point leaves either the old file or the new one.
/// A corrupt or unreadable file is moved aside as <c>settings.json.corrupt-&lt;UTC time&gt;</c> and defaults are
/// used; a directory that cannot be written keeps the values in memory. Each of these logs one warning and
/// nothing throws into the game.
/// </remarks>
public sealed class FileSettings : IStoredSettings
{
    public const string FileName = "settings.json";

    private readonly ILogger _log;
    private readonly TimeProvider _time;
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);

    // Values that are not 32-bit integers: kept untouched so another version of the game loses nothing.
    private readonly Dictionary<string, JsonElement> _kept = new(StringComparer.Ordinal);

    // Keys in file order, then in the order the game first set them.
    private readonly List<string> _order = [];

    private byte[]? _lastWritten;
    private bool _dirty;
    private bool _writeWarned;

    /// <summary>Reads <c>settings.json</c> from <paramref name="directory"/>; a missing file means all defaults.</summary>
    public FileSettings(string directory, ILogger? log = null, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        Directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(Directory, FileName);
        _log = log ?? NullLogger.Instance;
        _time = time ?? TimeProvider.System;
        Load();
    }

    public string Directory { get; }

    public string FilePath { get; }

    /// <summary>Successful writes of the file since this object was made.</summary>
    public int Writes { get; private set; }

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
        else if (!_kept.Remove(key))
        {
            _order.Add(key);
        }

        _ints[key] = value;
        _dirty = true;
    }

    /// <summary>True when the key holds an integer; a key kept with another kind of value reads as absent.</summary>
    public bool HasKey(string key) => _ints.ContainsKey(key);

    /// <summary>Writes the file when a value changed since the last write.</summary>
    public void Flush()
    {
        if (!_dirty)
        {
            return;
        }

        _dirty = false;
        var bytes = Serialize();
        if (_lastWritten is not null && bytes.AsSpan().SequenceEqual(_lastWritten))
        {
            return;
        }

        if (TryWrite(bytes))
        {
            _lastWritten = bytes;
            Writes++;
        }
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath) && !System.IO.Directory.Exists(FilePath))
            {
                return;
            }

            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e)
        {
            SetAside("cannot be read", e.Message);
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
                if (!_ints.ContainsKey(p.Name) && !_kept.ContainsKey(p.Name))
                {
                    _order.Add(p.Name);
                }

                // A repeated key: the last one wins, as in most JSON readers.
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v))
                {
                    _kept.Remove(p.Name);
                    _ints[p.Name] = v;
                }
                else
                {
                    _ints.Remove(p.Name);
                    _kept[p.Name] = p.Value.Clone();
                }
            }
        }
        catch (Exception e)
        {
            // Not only JsonException: a key of invalid UTF-8 fails later, when its name is decoded.
            _ints.Clear();
            _kept.Clear();
            _order.Clear();
            SetAside("is not valid JSON", e.Message);
            return;
        }

        _lastWritten = Serialize();
    }

    private void SetAside(string problem, string detail)
    {
        var stamp = _time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = FilePath + ".corrupt-" + stamp;
        for (var n = 1; File.Exists(aside) || System.IO.Directory.Exists(aside); n++)
        {
            aside = FilePath + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            if (System.IO.Directory.Exists(FilePath))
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
            _log.LogWarning("Stored settings '{Path}' {Problem} ({Detail}) and could not be moved aside ({Reason}); started from defaults.", FilePath, problem, detail, e.Message);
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
                if (_ints.TryGetValue(key, out var v))
                {
                    w.WriteNumber(key, v);
                }
                else if (_kept.TryGetValue(key, out var kept))
                {
                    // The value's own bytes: re-encoding would fail on text that is not valid UTF-16 (half a surrogate pair).
                    w.WritePropertyName(key);
                    w.WriteRawValue(JsonMarshal.GetRawUtf8Value(kept), skipInputValidation: true);
                }
            }

            w.WriteEndObject();
        }

        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    private bool TryWrite(byte[] bytes)
    {
        var temp = FilePath + ".tmp";
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            BeforeReplace?.Invoke();

            // rename(2): readers see the old file or the new one, never a mix.
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            TryDelete(temp);
            if (!_writeWarned)
            {
                _writeWarned = true;
                _log.LogWarning("Cannot write stored settings to '{Path}': {Message}. Progress is kept in memory for this session.", FilePath, e.Message.TrimEnd('.'));
            }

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
