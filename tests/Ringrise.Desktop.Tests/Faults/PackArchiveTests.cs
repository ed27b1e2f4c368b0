/*
 * Runs the packing script on a small made-up release folder, for each archive kind, with an older
 * archive already in place. On a tiny mounted disk the script has to fail and leave the old file
 * untouched; in an ordinary directory it has to replace it with an archive that can be opened and
 * lists the packed file. Both tests finish by listing the target directory, which shows that no
 * partial file stays behind.
 */
using System.Formats.Tar;
using System.IO.Compression;
using Ringrise.Desktop.Tests.Support;

namespace Ringrise.Desktop.Tests.Faults;

/// <summary>
/// The packing step of scripts/release.sh (scripts/pack-archive.sh) on its own, without the slow publishes: an old
/// archive is replaced only by a whole new one.
/// </summary>
public sealed class PackArchiveTests : IDisposable
{
    private readonly TempDir _dir = new();
    private SmallDisk? _disk;

    /// <summary>
    /// The disk is mounted below the temporary directory, so it has to go before that directory is
    /// deleted.
    /// </summary>
    public void Dispose()
    {
        _disk?.Dispose();
        _dir.Dispose();
    }

    public static TheoryData<string> Kinds => [".tar.gz", ".zip"];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_disk_too_full_for_the_new_archive_keeps_the_old_one(string kind)
    {
        var artifacts = Mount("size=64k");
        var archive = Path.Combine(artifacts, "ringrise-9.9.9-test" + kind);
        File.WriteAllText(archive, "the old archive");
        // 300,000 random bytes hardly compress, so neither archive kind can fit in 64 kB. The
        // folder itself lies outside the small disk and takes none of its space.
        var work = Folder(randomBytes: 300_000);

        var r = Run("bash", Path.Combine(Executable.RepositoryRoot, "scripts", "pack-archive.sh"), work, "ringrise-9.9.9-test", archive);

        Assert.Equal(1, r.ExitCode);
        // Only the end of the output is compared, since the archiving tools may print their own
        // complaints first.
        Assert.EndsWith($"pack-archive.sh: cannot write {archive}; the old one is kept", r.StdErr.TrimEnd(), StringComparison.Ordinal);
        Assert.Equal("the old archive", File.ReadAllText(archive));
        Assert.Equal([Path.GetFileName(archive)], Directory.GetFileSystemEntries(artifacts).Select(Path.GetFileName));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_whole_new_archive_replaces_the_old_one(string kind)
    {
        var artifacts = Directory.CreateDirectory(Path.Combine(_dir.Path, "artifacts")).FullName;
        var archive = Path.Combine(artifacts, "ringrise-9.9.9-test" + kind);
        File.WriteAllText(archive, "the old archive");
        var work = Folder(randomBytes: 1000);

        var r = Run("bash", Path.Combine(Executable.RepositoryRoot, "scripts", "pack-archive.sh"), work, "ringrise-9.9.9-test", archive);

        Assert.True(r.ExitCode == 0, r.StdErr);
        // Listing the entries also proves the replacement: the old content was plain text and
        // would not open as either kind of archive.
        Assert.Contains("ringrise-9.9.9-test/game.bin", Entries(archive));
        Assert.Equal([Path.GetFileName(archive)], Directory.GetFileSystemEntries(artifacts).Select(Path.GetFileName));
    }

    /// <summary>
    /// Returns the parent of the release folder, because the script takes the parent and the
    /// folder's name as separate arguments. The fixed seed gives the same bytes on each run.
    /// </summary>
    private string Folder(int randomBytes)
    {
        var work = Directory.CreateDirectory(Path.Combine(_dir.Path, "work")).FullName;
        var game = Directory.CreateDirectory(Path.Combine(work, "ringrise-9.9.9-test")).FullName;
        var bytes = new byte[randomBytes];
        new Random(3).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(game, "game.bin"), bytes);
        return work;
    }

    private static List<string> Entries(string archive)
    {
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(archive);
            return [.. zip.Entries.Select(e => e.FullName)];
        }

        using var stream = File.OpenRead(archive);
        using var gz = new GZipStream(stream, CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        var names = new List<string>();
        // GetNextEntry returns null at the end of the archive, which ends the loop.
        while (tar.GetNextEntry() is { } entry)
        {
            names.Add(entry.Name);
        }

        return names;
    }

    private string Mount(string options)
    {
        _disk = SmallDisk.Mount(Path.Combine(_dir.Path, "disk"), options);
        return _disk.Path;
    }

    private static RunResult Run(string name, params string[] args) => SmallDisk.Run(name, args);
}
