/*
 * Plants a link or an old file at a temporary name, has AtomicFile.WriteFlushed write there, and
 * checks that the name ends up as a plain file holding just the new bytes. The existing victim
 * file and the absent "nowhere" are the link targets, so a write that followed a link would change
 * one or create the other.
 */
using Ringrise.Platform.Services;

namespace Ringrise.Platform.Tests.Services;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("a link to a file")]
    [InlineData("a link to nothing")]
    [InlineData("a file left by a crash")]
    public void A_temporary_file_written_whole_replaces_what_stood_at_its_name_and_writes_through_no_link(string planted)
    {
        var victim = _dir.File("victim.txt");
        File.WriteAllText(victim, "keep me");
        var temp = _dir.File("layout.json.42.bake-tmp");
        switch (planted)
        {
            case "a link to a file":
                File.CreateSymbolicLink(temp, victim);
                break;
            case "a link to nothing":
                File.CreateSymbolicLink(temp, _dir.File("nowhere"));
                break;
            default:
                // Longer than the two new bytes, so a write that did not cut the old content off
                // would leave a tail behind "{}".
                File.WriteAllText(temp, "{\"old\": true, \"longer\": \"than the new\"}");
                break;
        }

        AtomicFile.WriteFlushed(temp, "{}"u8);

        Assert.Equal("{}", File.ReadAllText(temp));
        // Reading through a link would also give "{}", so only this line shows that the link
        // itself was replaced.
        Assert.Null(new FileInfo(temp).LinkTarget);
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.False(File.Exists(_dir.File("nowhere")));
    }
}
