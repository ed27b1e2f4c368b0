using System.Buffers;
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

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";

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
            // Without the temporary file's name, which means nothing to a player.
            Failed(DataDirectory.Reason(e));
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
