/*
 * Runs FileSettings against a real temporary directory to pin down how it loads, saves and
 * recovers integer settings. A typical test prepares settings.json or leaves it out, opens it,
 * changes values with SetInt, calls Flush and opens it again to see what reached the disk. The
 * instances opened in one test share its log, so the warning counts cover them together. The clock
 * stands at Noon unless a test moves it, which fixes the names of files set aside and holds back
 * retries of failed writes. The last test lets the engine do the flushing.
 */
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Services;

namespace Ringrise.Platform.Tests.Services;

public sealed class FileSettingsTests : IDisposable
{
    /// <summary>
    /// Read as UTC this gives the suffix 20250304T120506Z that the tests expect on files set aside.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2025, 3, 4, 12, 5, 6, TimeSpan.Zero);

    private readonly TempDir _dir = new();
    private readonly RecordingLogger _log = new();

    public void Dispose() => _dir.Dispose();

    private string SettingsPath => _dir.File("settings.json");

    /// <summary>
    /// Each call builds a new instance that knows only what is on disk, so a second call in a test
    /// stands for a restart of the game.
    /// </summary>
    private FileSettings Open(string? dir = null) => new(dir ?? _dir.Path, _log, new FixedTime(Noon));

    [Fact]
    public void Values_survive_a_restart_as_one_json_object_of_integers()
    {
        var s = Open();
        s.SetInt("QVLevelTE4", 3);
        s.SetInt("QVLevelTExt4", 3);
        s.SetInt("QVCash", -7);
        s.Flush();

        var again = Open();
        Assert.Equal(3, again.GetInt("QVLevelTE4", 1));
        Assert.Equal(3, again.GetInt("QVLevelTExt4", 1));
        Assert.Equal(-7, again.GetInt("QVCash"));
        // A key that was never stored gives the caller's fallback, and asking for it does not make
        // HasKey true afterwards.
        Assert.Equal(1, again.GetInt("WQCash", 1));
        Assert.False(again.HasKey("WQCash"));

        using var doc = JsonDocument.Parse(File.ReadAllBytes(SettingsPath));
        // Keys are written in the order they were first set.
        Assert.Equal(["QVLevelTE4", "QVLevelTExt4", "QVCash"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(3, doc.RootElement.GetProperty("QVLevelTE4").GetInt32());
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_missing_file_gives_defaults_and_is_written_only_once_something_changes()
    {
        var s = Open();
        Assert.Equal(1, s.GetInt("QVLevelTE4", 1));
        // With nothing changed since opening, Flush must not create a file, even though a default
        // was read.
        s.Flush();
        Assert.False(File.Exists(SettingsPath));

        s.SetInt("QVLevelTE4", 2);
        s.Flush();
        Assert.True(File.Exists(SettingsPath));
        Assert.Empty(_log.Entries);
        // The temporary file of a finished write must not stay next to the settings.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));
    }

    [Fact]
    public void The_data_directory_is_created_when_missing()
    {
        // Two levels are missing, so creating only the last directory would not be enough.
        var nested = Path.Combine(_dir.Path, "a", "b");
        var s = Open(nested);
        s.SetInt("k", 1);
        s.Flush();

        Assert.Equal(1, Open(nested).GetInt("k"));
    }

    /// <summary>A value under a level key, and the integer it reads as (null: the file is set aside).</summary>
    public static TheoryData<string, int?> StoredNumbers => new()
    {
        { "4", 4 },
        { "4.0", 4 },
        { "4e0", 4 },
        { "400e-2", 4 },
        { "-0.0", 0 },
        { "2147483647.00", int.MaxValue },
        { "-2147483648", int.MinValue },
        { "4.5", null },
        { "1e30", null },
        { "1e-400", null },
        { "2147483648", null },
        { "2147483647.0000000001", null },
        { "\"4\"", null },
        { "{\"a\":[1,2,{\"b\":null}]}", null },
        { "[4]", null },
        { "null", null },
        { "true", null },
    };

    /// <summary>
    /// Numbers count by their exact value, not their spelling: 400e-2 is 4 and is accepted. 1e-400
    /// would become 0 as a double, and 2147483647.0000000001 would round to int.MaxValue, yet both
    /// must be refused because neither is an integer.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredNumbers))]
    public void A_value_reads_as_its_integer_or_sets_the_whole_file_aside_so_the_counters_stay_together(string json, int? reads)
    {
        // The two valid neighbours show whether one bad value affects the rest of the file.
        var text = $"{{\"QVLevelTE4\": {json}, \"QVLevelTExt4\": 9, \"other\": 5}}";
        File.WriteAllText(SettingsPath, text);

        var s = Open();

        if (reads is { } level)
        {
            Assert.Equal(level, s.GetInt("QVLevelTE4", 1));
            Assert.Equal(9, s.GetInt("QVLevelTExt4", 1));
            Assert.Null(s.MovedAsideTo);
            Assert.Empty(_log.Entries);
            s.SetInt("added", 1);
            s.Flush();
            // The rewrite stores the integer in plain form, so 4.0 or 400e-2 comes back as 4. The
            // other keys keep their values and places, and the new key goes last.
            Assert.Equal("{\"QVLevelTE4\":" + level + ",\"QVLevelTExt4\":9,\"other\":5,\"added\":1}", Compact(SettingsPath));
            return;
        }

        // Never read as absent next to a counter that still reads: both start again together, and the file is kept.
        Assert.Equal(1, s.GetInt("QVLevelTE4", 1));
        // The stored 9 was valid, but it gives way to the fallback as well because the file is
        // dropped as a whole.
        Assert.Equal(1, s.GetInt("QVLevelTExt4", 1));
        Assert.Equal(text, File.ReadAllText(s.MovedAsideTo!));
        var warning = Assert.Single(_log.Entries);
        // The warning has to name the key whose value could not be used.
        Assert.Contains("QVLevelTE4", warning.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each change starts from a file holding 4, and the number is how many writes it should cause.
    /// Going to 5 and back to 4 causes none, so what counts is the difference from the last written
    /// state, not the calls to SetInt. Setting a missing key to 0 does count, because the key
    /// itself is new.
    /// </summary>
    public static TheoryData<string, Action<FileSettings>, int> Changes => new()
    {
        { "nothing set", _ => { }, 0 },
        { "the stored value set again", s => s.SetInt("QVLevelTE4", 4), 0 },
        { "changed and changed back in one frame", s => { s.SetInt("QVLevelTE4", 5); s.SetInt("QVLevelTE4", 4); }, 0 },
        { "a new value", s => s.SetInt("QVLevelTE4", 5), 1 },
        { "a new key", s => s.SetInt("QVCash", 0), 1 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Flush_writes_only_when_a_value_changed_since_the_last_write(string name, Action<FileSettings> change, int writes)
    {
        File.WriteAllText(SettingsPath, "{\"QVLevelTE4\": 4}");
        var before = File.GetLastWriteTimeUtc(SettingsPath);
        var s = Open();

        change(s);
        s.Flush();
        // A second flush finds nothing left to do; if the first did not clear the change, the
        // count would reach 2.
        s.Flush();

        Assert.True(writes == s.Writes, name);
        if (writes == 0)
        {
            Assert.Equal("{\"QVLevelTE4\": 4}", File.ReadAllText(SettingsPath));
            // The unchanged time rules out a rewrite with identical bytes, which comparing the
            // text would miss.
            Assert.Equal(before, File.GetLastWriteTimeUtc(SettingsPath));
        }
    }

    /// <summary>
    /// Several of these are valid JSON, such as the array, 42 and null, but only an object can hold
    /// settings. In the bad UTF-8 case 0xC3 opens a two-byte character and 0x28 cannot continue it.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "empty", [] },
        { "cut off", "{\"QVLevelTE4\": 3, \"QVLev"u8.ToArray() },
        { "not json", "level three"u8.ToArray() },
        { "an array", "[1, 2, 3]"u8.ToArray() },
        { "a bare number", "42"u8.ToArray() },
        { "null", "null"u8.ToArray() },
        { "trailing text", "{\"QVLevelTE4\": 3} x"u8.ToArray() },
        { "bad utf-8", [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}'] },
        { "binary zeros", new byte[64] },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_moved_aside_defaults_are_used_and_one_warning_is_logged(string name, byte[] contents)
    {
        File.WriteAllBytes(SettingsPath, contents);

        var s = Open();

        var aside = _dir.File("settings.json.corrupt-20250304T120506Z");
        Assert.True(File.Exists(aside), name);
        // The bytes are kept exactly, so whatever the damaged file held can still be examined.
        Assert.Equal(contents, File.ReadAllBytes(aside));
        Assert.Equal(aside, s.MovedAsideTo);
        Assert.False(File.Exists(SettingsPath));
        Assert.Equal(1, s.GetInt("QVLevelTE4", 1));
        Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Warning, _log.Entries[0].Level);
        Assert.DoesNotContain('\n', _log.Entries[0].Message);

        s.SetInt("QVLevelTE4", 2);
        s.Flush();
        // The replacement file must open normally, without a second warning or another move.
        Assert.Equal(2, Open().GetInt("QVLevelTE4"));
        Assert.Single(_log.Entries);
    }

    [Fact]
    public void A_second_corrupt_file_in_the_same_second_does_not_overwrite_the_first()
    {
        File.WriteAllText(SettingsPath, "first");
        // Opening alone moves the damaged file, which frees the name for the next one. Both opens
        // see the same clock time, so the second file needs the -1 suffix to keep the first from
        // being lost.
        _ = Open();
        File.WriteAllText(SettingsPath, "second");
        _ = Open();

        Assert.Equal("first", File.ReadAllText(_dir.File("settings.json.corrupt-20250304T120506Z")));
        Assert.Equal("second", File.ReadAllText(_dir.File("settings.json.corrupt-20250304T120506Z-1")));
    }

    [Fact]
    public void An_unreadable_file_is_moved_aside_with_one_warning()
    {
        // A directory in the file's place cannot be read as a file, whoever runs the tests.
        Directory.CreateDirectory(SettingsPath);
        File.WriteAllText(Path.Combine(SettingsPath, "inner"), "x");

        var s = Open();

        // The directory is moved with its contents, which frees the name; otherwise the write
        // further down could not put a file there.
        Assert.True(Directory.Exists(_dir.File("settings.json.corrupt-20250304T120506Z")));
        Assert.Equal(1, s.GetInt("QVLevelTE4", 1));
        Assert.Single(_log.Entries);

        s.SetInt("QVLevelTE4", 2);
        s.Flush();
        Assert.Equal(1, s.Writes);
        Assert.Single(_log.Entries);
    }

    [Fact]
    public void An_unwritable_directory_keeps_values_in_memory_with_one_warning()
    {
        // A directory below a regular file can never be created, whoever runs the tests.
        var blocker = _dir.File("blocker");
        File.WriteAllText(blocker, "");
        var s = Open(Path.Combine(blocker, "ringrise"));

        // Four values are set and none can be saved. The clock does not move, so once a write has
        // failed the later flushes fall inside the one-second wait, and a single warning covers
        // them all.
        for (var level = 2; level < 6; level++)
        {
            s.SetInt("QVLevelTE4", level);
            s.Flush();
        }

        Assert.Equal(5, s.GetInt("QVLevelTE4", 1));
        Assert.True(s.HasKey("QVLevelTE4"));
        // Writes counts completed writes, not attempts.
        Assert.Equal(0, s.Writes);
        Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Warning, _log.Entries[0].Level);
    }

    [Fact]
    public void A_write_that_fails_before_the_rename_leaves_the_old_file_whole()
    {
        var s = Open();
        s.SetInt("QVLevelTE4", 3);
        s.Flush();
        var old = File.ReadAllBytes(SettingsPath);

        string? pending = null;
        // The hook runs inside Flush, after the temporary file is written and before it takes the
        // place of the old one. Its exception must not escape from Flush.
        s.BeforeReplace = () =>
        {
            // The moment a crash would strike: the new file is complete but not yet in place.
            pending = File.ReadAllText(s.TempPath!);
            throw new IOException("power cut");
        };
        s.SetInt("QVLevelTE4", 4);
        s.Flush();

        // The old file still holds 3 while the captured text holds 4, so the new value was written
        // out in full without touching the file in use.
        Assert.Equal(old, File.ReadAllBytes(SettingsPath));
        Assert.Equal(3, Open().GetInt("QVLevelTE4"));
        Assert.NotNull(pending);
        Assert.Equal(4, JsonDocument.Parse(pending).RootElement.GetProperty("QVLevelTE4").GetInt32());
        Assert.Single(_log.Entries);
        Assert.False(File.Exists(s.TempPath!));
    }

    [Fact]
    public void A_failed_write_stays_pending_and_is_retried_a_second_later_with_one_warning_per_streak()
    {
        // Kept in a variable, unlike in Open, because this test has to move the time forward
        // itself.
        var clock = new FixedTime(Noon);
        var s = new FileSettings(_dir.Path, _log, clock);
        var failing = true;
        s.BeforeReplace = () =>
        {
            if (failing)
            {
                throw new IOException("No space left on device");
            }
        };

        s.SetInt("QVLevelTE4", 2);
        s.Flush();
        // The value that failed to save is still marked as unsaved, so a later flush can pick it
        // up without another SetInt.
        Assert.True(s.Pending);

        // Frames within the second after a failure leave the disk alone; a failed retry starts the second again.
        clock.Now = Noon.AddSeconds(0.9);
        s.Flush();
        clock.Now = Noon.AddSeconds(2);
        s.Flush();
        Assert.Equal(0, s.Writes);
        // The attempts at 0 and 2 seconds both failed, but they belong to one streak and share one
        // warning.
        Assert.Single(_log.Entries);

        failing = false;
        // Only half a second after the failure at 2, so nothing is written although the disk works
        // again. At 3 exactly one second has passed, and that is enough.
        clock.Now = Noon.AddSeconds(2.5);
        s.Flush();
        Assert.Equal(0, s.Writes);
        clock.Now = Noon.AddSeconds(3);
        s.Flush();
        Assert.Equal(1, s.Writes);
        Assert.False(s.Pending);
        Assert.Equal(2, Open().GetInt("QVLevelTE4"));

        // A new streak warns again; the exit flush writes without waiting for the second to pass.
        failing = true;
        s.SetInt("QVLevelTE4", 3);
        s.Flush();
        failing = false;
        // The clock still stands at the moment of the last failure, so a plain Flush would wait
        // here.
        s.FlushAtExit();
        Assert.Equal(3, Open().GetInt("QVLevelTE4"));
        // One warning for each streak: the successful write at 3 seconds ended the first.
        Assert.Equal(2, _log.Entries.Count(e => e.Level == LogLevel.Warning));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));
    }

    [Fact]
    public void A_reader_never_changes_the_files_on_disk()
    {
        File.WriteAllText(SettingsPath, "{\"QVLevelTE4\": 3}");
        var leftover = SettingsPath + ".4242.tmp";
        File.WriteAllText(leftover, "{");

        var reader = new FileSettings(_dir.Path, _log, new FixedTime(Noon), writer: false);
        reader.SetInt("QVLevelTE4", 4);
        reader.Flush();
        reader.FlushAtExit();

        // A reader still accepts changes in memory; they just never reach the disk, not even
        // through the exit flush.
        Assert.Equal(4, reader.GetInt("QVLevelTE4"));
        Assert.Equal("{\"QVLevelTE4\": 3}", File.ReadAllText(SettingsPath));
        Assert.True(File.Exists(leftover));

        // A damaged file is the writer's to set aside.
        File.WriteAllText(SettingsPath, "{\"QVLev");
        var second = new FileSettings(_dir.Path, _log, new FixedTime(Noon), writer: false);
        Assert.Equal(1, second.GetInt("QVLevelTE4", 1));
        Assert.Equal("{\"QVLev", File.ReadAllText(SettingsPath));
        // The reader reports the damage but leaves the file in place. This has to be checked
        // before the writer opens below, since that sets the file aside and logs its own warning.
        Assert.Single(_log.Entries);

        // The writer removes what a killed writer left.
        _ = Open();
        Assert.False(File.Exists(leftover));
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_is_ignored()
    {
        File.WriteAllText(SettingsPath, "{\"QVLevelTE4\": 3}");
        File.WriteAllText(SettingsPath + ".tmp", "{\"QVLevelTE4\": 4, \"QVLev");

        var s = Open();

        Assert.Equal(3, s.GetInt("QVLevelTE4"));
        Assert.Empty(_log.Entries);
        // No flush has happened yet, so opening as a writer is what removes the leftover. The 3
        // read above shows that its newer but cut-off content was not used.
        Assert.False(File.Exists(SettingsPath + ".tmp"));
        s.SetInt("QVLevelTE4", 5);
        s.Flush();
        Assert.Equal(5, Open().GetInt("QVLevelTE4"));
    }

    private sealed class StoreOnFrame : Component
    {
        public int Frames;

        protected internal override void Frame()
        {
            Frames++;
            // Waiting for the second frame gives the test a first frame in which nothing changes,
            // to show that a frame alone writes no file.
            if (Frames == 2)
            {
                Engine.Settings.SetInt("QVLevelTE4", 7);
            }
        }
    }

    [Fact]
    public void The_engine_writes_at_the_end_of_the_frame_that_changed_a_value()
    {
        var settings = Open();
        var engine = new Engine(new EngineOptions { Settings = settings });
        var scene = new Scene.Scene("test");
        scene.Add(new SceneObject("store").AddComponent<StoreOnFrame>().Object);
        engine.SetScene(scene);

        engine.RunFrame(1f / 60);
        Assert.False(File.Exists(SettingsPath));
        engine.RunFrame(1f / 60);
        // Read through a new instance, so the 7 must already be on disk. The test never calls
        // Flush; running the frame has to do it.
        Assert.Equal(7, Open().GetInt("QVLevelTE4"));
        for (var i = 0; i < 5; i++)
        {
            engine.RunFrame(1f / 60);
        }

        // The five further frames change nothing and must not write again.
        Assert.Equal(1, settings.Writes);
    }

    /// <summary>
    /// Drops the whitespace but keeps key order and the spelling of numbers, so a 4.0 left in the
    /// file would not pass for 4.
    /// </summary>
    private static string Compact(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        using var ms = new MemoryStream();
        // The writer buffers its output, so it must be disposed before the stream is read or the
        // text could be incomplete.
        using (var w = new Utf8JsonWriter(ms))
        {
            doc.WriteTo(w);
        }

        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
