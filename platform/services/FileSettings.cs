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
/// <para>Writes are atomic: the whole object goes to a new temporary file in the same directory, which is flushed
/// to disk and then renamed over the old file, so a crash at any point leaves either the old file or the new one.
/// A write that fails stays pending: it is tried again at the first <see cref="Flush"/> at least a second later,
/// and by <see cref="FlushAtExit"/>, with one warning per run of failures.</para>
/// <para>Each write first reads what is on disk and merges: keys this process changed since its last write take
/// its values, the others keep the disk's, and a rising key (a level counter) never takes a value lower than the
/// disk's. So a second writer that should not be there can waste a write, but never lower stored progress; what
/// was merged in is what this process reads from then on.</para>
/// <para>Only bad bytes make a file corrupt: it is then moved aside as <c>settings.json.corrupt-&lt;UTC time&gt;</c>
/// and defaults are used. Every value must be an integer of 32 bits (an integral number written another way, such as
/// <c>4.0</c>, counts as that integer); any other value marks the file as damaged, so that a damaged counter never
/// reads as absent next to others that still read. A pipe, a device or a file of more than a megabyte at the path
/// counts as damaged too, and is moved aside unread. A read that fails for another reason (the file is locked or
/// mid-rename, no permission) is retried briefly and, if it keeps failing, the values stay in memory and the file
/// is left as it is.</para>
/// <para>A reader (<c>writer: false</c>, a process without the data directory's lock) never changes anything on
/// disk, until <see cref="TakeOver"/> makes it the writer.</para>
/// </remarks>
public sealed partial class FileSettings : IStoredSettings
{
    public const string FileName = "settings.json";

    private static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(1);
    private static readonly int[] ReadRetryMilliseconds = [10, 30, 60, 100, 200];

    private readonly ILogger _log;
    private readonly TimeProvider _time;
    private readonly HashSet<string> _rising;
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);

    // Keys in file order, then in the order the game first set them.
    private readonly List<string> _order = [];

    // Keys set since the last write that landed: in a merge these take our value, the rest the disk's.
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);

    private bool _dirty;
    private bool _holdsLock;

    // False once the file was found in a state we must not write over (it could not be read, or moved aside).
    private bool _mayWrite = true;
    private DateTimeOffset? _failedAt;

    /// <summary>
    /// Reads <c>settings.json</c> from <paramref name="directory"/>; a missing file means all defaults. A
    /// <paramref name="writer"/> (the holder of the directory's lock) also removes temporary files that earlier
    /// processes left behind and writes changes; a reader keeps them in memory. A key in
    /// <paramref name="risingKeys"/> is never stored lower than the value on disk.
    /// </summary>
    public FileSettings(string directory, ILogger? log = null, TimeProvider? time = null, bool writer = true, IEnumerable<string>? risingKeys = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        Directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(Directory, FileName);
        _log = log ?? NullLogger.Instance;
        _time = time ?? TimeProvider.System;
        _rising = new HashSet<string>(risingKeys ?? [], StringComparer.Ordinal);
        _holdsLock = writer;
        if (writer)
        {
            RemoveLeftoverTemporaries();
        }

        Load();
    }

    public string Directory { get; }

    public string FilePath { get; }

    /// <summary>The temporary file of the last write (renamed over <see cref="FilePath"/> when it succeeds), or null.</summary>
    public string? TempPath { get; private set; }

    /// <summary>Whether changes go to disk (false for a reader, and after a read that kept failing).</summary>
    public bool IsWriter => _holdsLock && _mayWrite;

    /// <summary>Successful writes of the file since this object was made.</summary>
    public int Writes { get; private set; }

    /// <summary>Whether a change is waiting to be written (a write failed, or nothing has been flushed yet).</summary>
    public bool Pending => _dirty;

    /// <summary>Why the last write failed, while its change is still waiting; null once a write lands.</summary>
    public string? WriteFailure { get; private set; }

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
        _changed.Add(key);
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

    /// <summary>
    /// This process now holds the directory's lock (the holder it waited on has gone): it becomes the writer,
    /// clears what a killed writer left and writes what it kept in memory, merged with the disk.
    /// </summary>
    public void TakeOver()
    {
        if (_holdsLock)
        {
            return;
        }

        _holdsLock = true;
        RemoveLeftoverTemporaries();
        if (_dirty)
        {
            Write();
        }
    }

    private void Write()
    {
        if (!IsWriter)
        {
            return;
        }

        // Under the lock: what is on disk now is what the last writer left, and nothing changes it until we rename.
        if (!TryReadDisk(out var disk))
        {
            Failed("its current content cannot be read");
            return;
        }

        Merge(disk);
        var bytes = Serialize(_order, _ints);
        if (disk is not null && bytes.AsSpan().SequenceEqual(Serialize(disk.Order, disk.Values)))
        {
            Landed();
            return;
        }

        if (TryWrite(bytes))
        {
            Writes++;
            Landed();
        }
    }

    private void Landed()
    {
        _dirty = false;
        _changed.Clear();
        if (_failedAt is not null)
        {
            _failedAt = null;
            WriteFailure = null;
            if (_log.IsEnabled(LogLevel.Information))
            {
                _log.LogInformation("Stored settings written to '{Path}' again.", FilePath);
            }
        }
    }

    /// <summary>Takes the disk's values for the keys this process left alone, and the higher of the two for a rising key.</summary>
    private void Merge(Stored? disk)
    {
        if (disk is null)
        {
            return;
        }

        foreach (var key in disk.Order)
        {
            var theirs = disk.Values[key];
            if (!_ints.TryGetValue(key, out var ours))
            {
                _ints[key] = theirs;
                _order.Add(key);
            }
            else if (_rising.Contains(key) ? theirs > ours : !_changed.Contains(key))
            {
                _ints[key] = theirs;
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

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";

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

    private static byte[] Serialize(List<string> order, Dictionary<string, int> values)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var key in order)
            {
                w.WriteNumber(key, values[key]);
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
            AtomicFile.Write(FilePath, bytes, temp =>
            {
                TempPath = temp;
                BeforeReplace?.Invoke();
            });
            return true;
        }
        catch (Exception e)
        {
            Failed(e.Message.TrimEnd('.'));
            return false;
        }
    }

    private void Failed(string reason)
    {
        if (_failedAt is null)
        {
            _log.LogWarning("Cannot write stored settings to '{Path}': {Message}. Progress is kept in memory and written when it can be.", FilePath, reason);
        }

        _failedAt = _time.GetUtcNow();
        WriteFailure = reason;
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
