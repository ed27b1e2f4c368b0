using System.Text.Json;
using Ringrise.Platform.Services;

namespace Ringrise.Platform.Tests.Services;

/// <summary>
/// Every write merges with what is on disk: a second writer, or a reader that took over, can waste a write but
/// never lower a level counter, and keys this process did not touch keep the disk's values.
/// </summary>
public sealed class StoredProgressTests : IDisposable
{
    private static readonly string[] Rising = ["QVLevelTE4", "QVLevelTExt4"];

    private readonly TempDir _dir = new();
    private readonly RecordingLogger _log = new();

    public void Dispose() => _dir.Dispose();

    private string SettingsPath => _dir.File(FileSettings.FileName);

    private FileSettings Open(bool writer = true) => new(_dir.Path, _log, writer: writer, risingKeys: Rising);

    /// <summary>
    /// The file this process read at start, what another process wrote meanwhile, what this one sets, and the file
    /// after its write (which is also what it reads from then on).
    /// </summary>
    public static TheoryData<string, string, string, string, string> Merges => new()
    {
        // The other writer got further: our lower level counter loses, our cash (not a counter) wins.
        { "behind", """{"QVLevelTE4":5,"QVLevelTExt4":5}""", """{"QVLevelTE4":9,"QVLevelTExt4":9}""", "QVLevelTE4=6,QVLevelTExt4=6,QVCash=3", """{"QVLevelTE4":9,"QVLevelTExt4":9,"QVCash":3}""" },
        { "ahead", """{"QVLevelTE4":5}""", """{"QVLevelTE4":6}""", "QVLevelTE4=8", """{"QVLevelTE4":8}""" },

        // A counter we did not touch still takes the higher one; a plain key we did not touch takes the disk's.
        { "untouched keys", """{"QVLevelTE4":5,"QVCash":1,"WQCash":1}""", """{"QVLevelTE4":7,"QVCash":2,"WQCash":4,"new":1}""", "WQCash=9", """{"QVLevelTE4":7,"QVCash":2,"WQCash":9,"new":1}""" },

        // A player who lowered the level by hand while we ran: ours is higher, so ours stays.
        { "lowered on disk", """{"QVLevelTE4":5}""", """{"QVLevelTE4":1}""", "QVLevelTE4=6", """{"QVLevelTE4":6}""" },
        { "file deleted", """{"QVLevelTE4":5}""", "", "QVCash=1", """{"QVLevelTE4":5,"QVCash":1}""" },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void A_write_merges_with_the_disk_and_never_lowers_a_level_counter(string name, string atStart, string meanwhile, string sets, string after)
    {
        File.WriteAllText(SettingsPath, atStart);
        var s = Open();
        Write(meanwhile);

        foreach (var pair in sets.Split(','))
        {
            var (key, value) = (pair.Split('=')[0], int.Parse(pair.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture));
            s.SetInt(key, value);
        }

        s.Flush();

        Assert.True(after == Compact(File.ReadAllText(SettingsPath)), $"{name}: {File.ReadAllText(SettingsPath)}");
        using var expected = JsonDocument.Parse(after);
        Assert.All(expected.RootElement.EnumerateObject(), p => Assert.Equal(p.Value.GetInt32(), s.GetInt(p.Name, -1)));
    }

    [Fact]
    public void A_later_write_keeps_a_value_another_process_stored_after_ours()
    {
        var s = Open();
        s.SetInt("QVCash", 10);
        s.Flush();
        Write("""{"QVCash":20}""");

        s.SetInt("QVLevelTE4", 2);
        s.Flush();

        Assert.Equal("""{"QVCash":20,"QVLevelTE4":2}""", Compact(File.ReadAllText(SettingsPath)));
    }

    [Fact]
    public void A_reader_that_takes_over_writes_what_it_kept_merged_with_the_holders_progress()
    {
        File.WriteAllText(SettingsPath, """{"QVLevelTE4":2,"QVLevelTExt4":2}""");
        File.WriteAllText(SettingsPath + ".77.tmp", "{");
        var reader = Open(writer: false);
        reader.SetInt("QVLevelTE4", 4);
        reader.SetInt("QVLevelTExt4", 4);
        reader.SetInt("QVCash", 8);
        reader.Flush();
        Assert.Equal(0, reader.Writes);

        // The holder went on to level 6 and closed.
        Write("""{"QVLevelTE4":6,"QVLevelTExt4":6}""");
        reader.TakeOver();

        Assert.True(reader.IsWriter);
        Assert.Equal("""{"QVLevelTE4":6,"QVLevelTExt4":6,"QVCash":8}""", Compact(File.ReadAllText(SettingsPath)));
        Assert.Equal(6, reader.GetInt("QVLevelTExt4"));
        Assert.False(File.Exists(SettingsPath + ".77.tmp"));

        // From then on its wins are stored.
        reader.SetInt("QVLevelTE4", 7);
        reader.Flush();
        Assert.Equal(7, Open().GetInt("QVLevelTE4"));
    }

    [Fact]
    public void A_file_damaged_while_the_game_runs_is_set_aside_at_the_next_write_and_the_write_lands()
    {
        File.WriteAllText(SettingsPath, """{"QVLevelTE4":3}""");
        var s = Open();
        Write("""{"QVLevelTE4":""");

        s.SetInt("QVLevelTE4", 4);
        s.Flush();

        Assert.Equal("""{"QVLevelTE4":4}""", Compact(File.ReadAllText(SettingsPath)));
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, "settings.json.corrupt-*"));
        Assert.Equal("""{"QVLevelTE4":""", File.ReadAllText(aside));
        Assert.Null(s.WriteFailure);
    }

    [Fact]
    public void A_failed_write_says_why_without_the_temporary_name_until_a_write_lands()
    {
        var s = Open();
        var failing = true;
        s.BeforeReplace = () =>
        {
            if (failing)
            {
                throw new IOException($"No space left on device : '{s.TempPath}'");
            }
        };
        s.SetInt("QVLevelTE4", 2);
        s.FlushAtExit();

        Assert.True(s.Pending);
        Assert.Equal("No space left on device", s.WriteFailure);
        Assert.DoesNotContain(".tmp", Assert.Single(_log.Warnings), StringComparison.Ordinal);

        failing = false;
        s.FlushAtExit();
        Assert.False(s.Pending);
        Assert.Null(s.WriteFailure);
    }

    private void Write(string json)
    {
        if (json.Length == 0)
        {
            File.Delete(SettingsPath);
        }
        else
        {
            File.WriteAllText(SettingsPath, json);
        }
    }

    private static string Compact(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return JsonSerializer.Serialize(doc.RootElement);
    }
}
