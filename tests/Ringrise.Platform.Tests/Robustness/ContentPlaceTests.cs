/*
 * Loads a small scene whose one object includes layouts/piece.json, and varies what lies at that
 * path: a link, a linked folder, a pipe or a device. Each case lays out a new content directory
 * and an outside directory, runs the load on a worker, and turns its end into a message or null
 * that is compared with the table. The outside template is valid in itself, so a rejection rests
 * on where the file lies and not on its text.
 */
using System.Diagnostics;
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Tests.Robustness;

/// <summary>
/// Content files that are not plain files inside the content directory: links out of it, a pipe, a device. The
/// loader reads regular files inside the content only, and never waits on anything.
/// </summary>
public sealed class ContentPlaceTests : IDisposable
{
    private const string Template = """{ "name": "Piece" }""";
    private const string Including = """{ "scene": "Main", "objects": [ { "include": "layouts/piece.json", "name": "Piece" } ] }""";

    private readonly ContentDir _content = new();
    private readonly string _outside = Directory.CreateTempSubdirectory("ringrise-outside-").FullName;

    public void Dispose()
    {
        _content.Dispose();
        Directory.Delete(_outside, recursive: true);
    }

    /// <summary>How the content is laid out, and the error the load of "Main" ends with (null: it loads).</summary>
    public static TheoryData<string, string?> Places => new()
    {
        { "a link to a file inside", null },
        { "a linked directory inside", null },
        { "a link to a file outside", "outside the content directory" },
        { "a linked directory outside", "outside the content directory" },
        { "a link to a link outside", "outside the content directory" },
        { "a pipe", "not a regular file" },
        { "a link to a device", "outside the content directory" },
        { "a link to itself", "leads round in a circle" },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public async Task Only_regular_files_inside_the_content_load(string place, string? error)
    {
        _content.Write("scenes/Main.json", Including);
        var piece = Path.Combine(_content.Root, "layouts", "piece.json");
        var outsideFile = Path.Combine(_outside, "piece.json");
        File.WriteAllText(outsideFile, Template);
        switch (place)
        {
            case "a link to a file inside":
                _content.Write("shared/piece.json", Template);
                Directory.CreateDirectory(Path.GetDirectoryName(piece)!);
                // A relative target is read from the link's own folder, layouts, so this leads to
                // shared/piece.json.
                File.CreateSymbolicLink(piece, Path.Combine("..", "shared", "piece.json"));
                break;
            case "a linked directory inside":
                _content.Write("shared/piece.json", Template);
                // The layouts folder must not exist yet here, as the link itself takes that name.
                Directory.CreateSymbolicLink(Path.Combine(_content.Root, "layouts"), Path.Combine(_content.Root, "shared"));
                break;
            case "a link to a file outside":
                Directory.CreateDirectory(Path.GetDirectoryName(piece)!);
                File.CreateSymbolicLink(piece, outsideFile);
                break;
            case "a linked directory outside":
                Directory.CreateSymbolicLink(Path.Combine(_content.Root, "layouts"), _outside);
                break;
            case "a link to a link outside":
                _content.Write("shared/keep.txt", "");
                File.CreateSymbolicLink(Path.Combine(_content.Root, "shared", "piece.json"), outsideFile);
                Directory.CreateDirectory(Path.GetDirectoryName(piece)!);
                // The first hop stays inside the content; only following the chain to its end
                // shows that it leaves.
                File.CreateSymbolicLink(piece, Path.Combine(_content.Root, "shared", "piece.json"));
                break;
            case "a pipe":
                Directory.CreateDirectory(Path.GetDirectoryName(piece)!);
                // Waits for the program to exit, so that the pipe exists before the load starts.
                // Nothing writes to it, so a plain open for reading would block.
                using (var mkfifo = Process.Start("mkfifo", [piece]))
                {
                    await mkfifo.WaitForExitAsync(TestContext.Current.CancellationToken);
                }

                break;
            case "a link to itself":
                Directory.CreateDirectory(Path.GetDirectoryName(piece)!);
                // The target is read from the same folder, so the link names itself.
                File.CreateSymbolicLink(piece, "piece.json");
                break;
            // Takes "a link to a device". Reading /dev/zero never reaches an end; the expected
            // error is about the place, since the target lies outside the content.
            default:
                Directory.CreateDirectory(Path.GetDirectoryName(piece)!);
                File.CreateSymbolicLink(piece, "/dev/zero");
                break;
        }

        // On a worker, so that a read that blocks fails the test instead of hanging it.
        var load = Task.Run(() =>
        {
            try
            {
                new ContentLibrary(_content.Root, _content.Registry).Build("Main");
                return null;
            }
            catch (SceneLoadException e)
            {
                // Only load errors become a message; any other exception passes through the await
                // below and fails the test.
                return e.Message;
            }
        }, TestContext.Current.CancellationToken);
        // On timeout this throws while a blocked worker stays behind: the limit ends the wait, not
        // the read.
        var message = await load.WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);

        if (error is null)
        {
            Assert.Null(message);
        }
        else
        {
            Assert.NotNull(message);
            Assert.Contains(error, message, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', message);
        }
    }
}
