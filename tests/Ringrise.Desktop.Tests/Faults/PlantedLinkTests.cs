using System.Globalization;
using Ringrise.Desktop.Cli;
using Ringrise.Desktop.Hosting;
using Ringrise.Desktop.Tests.Support;
using Ringrise.Platform.Services;

namespace Ringrise.Desktop.Tests.Faults;

/// <summary>
/// Links planted where the game makes its temporary and probe files, at every name it ever used or a neighbour
/// can guess (this process's id): none of them is followed, and what they point at stays as it was.
/// </summary>
public class PlantedLinkTests
{
    private static readonly string Pid = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);

    /// <summary>What writes, and the names around it that a link is planted at.</summary>
    public static TheoryData<string> Writers => ["settings", "options", "data directory check", "--data-dir check"];

    [Theory]
    [MemberData(nameof(Writers))]
    public void A_link_at_a_temporary_or_probe_name_is_never_followed(string writer)
    {
        using var dir = new TempDir();
        var victim = dir.Write("victim.txt", "keep me\n");
        var data = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(data);
        string[] names =
        [
            $"settings.json.{Pid}.tmp", "settings.json.tmp", $"options.json.{Pid}.tmp",
            $".write-check-{Pid}", $".write-check.{Pid}", $".write-check.{Pid}.tmp",
        ];
        foreach (var name in names)
        {
            File.CreateSymbolicLink(Path.Combine(data, name), victim);
        }

        switch (writer)
        {
            case "settings":
                var settings = new FileSettings(data, writer: false);
                settings.SetInt("QVLevelTE4", 2);
                settings.TakeOver();
                Assert.Equal(2, new FileSettings(data, writer: false).GetInt("QVLevelTE4"));
                break;
            case "options":
                Assert.Equal(DataDirectoryLock.Outcome.Taken, DataDirectoryLock.TryTake(data, out _));
                new PlayerOptions { Muted = true }.Save(data, new RecordingLogger());
                Assert.True(PlayerOptions.Load(data, new RecordingLogger()).Muted);
                break;
            case "data directory check":
                Assert.True(DataDirectory.TryCreate(data, new RecordingLogger()));
                break;
            default:
                OutputPaths.CheckWritable(new PlayOptions { DataDir = data });
                break;
        }

        Assert.Equal("keep me\n", File.ReadAllText(victim));
        Assert.DoesNotContain(Directory.GetFiles(data, "*.tmp"), f => new FileInfo(f).LinkTarget is null);
    }
}
