/*
 * Runs the content bake on throwaway copies of content and checks the normals it stores on
 * "Outlinee" components in scene and template JSON files, its report and its warnings. Most tests
 * take the same path: Fixture copies the sample content, Bake runs ContentBake.Run in this
 * process, then Stored and Entry read the JSON back, or two Snapshot results are compared to show
 * that the files are unchanged. Exit codes and console output are checked by starting the
 * executable instead. ContentBake.Replacing is static, so a test that sets it has to clear it
 * before another bake runs in the process.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ringrise.Desktop.Bake;
using Ringrise.Desktop.Tests.Headless;
using Ringrise.Desktop.Tests.Support;
using Ringrise.Game;
using Ringrise.Game.Tests.Presentation;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Services;

namespace Ringrise.Desktop.Tests;

// Loading a baked scene gives meshes their channel 3 through the outline's process-wide set: alone, like the game.
[Collection(InProcessGame.Name)]
public class BakeTests
{
    /// <summary>
    /// Relative to the content root and written with '/', the form the report lines use, so it
    /// serves both as a path and as expected text.
    /// </summary>
    private const string Scene = "scenes/Outlined.json";

    /// <summary>
    /// Each row gives a file, the path of an object in it and the mesh assets expected in its
    /// bakeKeys, in stored order. An empty array expects no stored entries.
    /// </summary>
    public static TheoryData<string, string, string[]> StoredLists => new()
    {
        // The cube under the ball counts, the second sphere is the same mesh, the hidden quad is left out.
        { Scene, "Ball", ["Meshes/Sphere", "Meshes/Cube"] },
        // Keys without values are out of step: dropped and baked afresh.
        { Scene, "Mismatched", ["Meshes/Quad"] },
        // Precompute off: the stored lists go.
        { Scene, "Plain", [] },
        // Written in a template the scene includes twice: stored in the template, by its own root's name.
        { "templates/Ringlet.json", "Ringlet/Body", ["Meshes/Ring"] },
        // A template no scene includes is read on its own.
        { "templates/Spare.json", "Spare", ["Meshes/Cube"] },
    };

    /// <summary>
    /// The expected normals are worked out here from each mesh, not kept in the fixture, so a
    /// changed mesh needs no change to this test.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredLists))]
    public void Bake_stores_the_smoothed_normals_of_each_mesh_in_the_file_the_outline_is_written_in(string file, string objectPath, string[] meshes)
    {
        using var content = Fixture();

        Bake(content);

        // Stored fails unless both lists have the same length, so once the keys match, values[k]
        // exists for each expected mesh.
        var (keys, values) = Stored(content, file, objectPath);
        Assert.Equal(meshes, keys);
        var library = new ContentLibrary(content.Path, GameComponents.CreateRegistry());
        for (var k = 0; k < meshes.Length; k++)
        {
            // The comparison has no tolerance: a normal written to JSON and parsed back must be
            // the same float value that smoothing gave.
            Assert.Equal(Smoothed(library.Assets.Load<Mesh>(meshes[k])!), values[k]);
        }
    }

    [Fact]
    public void Bake_reports_a_line_per_changed_outline_and_leaves_include_entries_alone()
    {
        using var content = Fixture();
        // Taken before the bake, which rewrites this scene. ToJsonString drops the file's own
        // spacing, so the comparison at the end is about content and not layout.
        var includes = Entry(content, Scene, "Track")["children"]!.ToJsonString();

        var (report, log) = Bake(content);

        // The whole report is compared, so the order of its lines counts too. The total follows
        // from them: Ball, Mismatched, Ringlet/Body and Spare are baked and Plain is cleared,
        // which makes 5 outlines, spread over 3 files.
        Assert.Equal(
            [
                "baked scenes/Outlined.json: Ball (Meshes/Sphere: 117 normals, Meshes/Cube: 24 normals)",
                "cleared scenes/Outlined.json: Plain",
                "baked scenes/Outlined.json: Mismatched (Meshes/Quad: 4 normals)",
                "baked templates/Ringlet.json: Ringlet/Body (Meshes/Ring: 297 normals)",
                "baked templates/Spare.json: Spare (Meshes/Cube: 24 normals)",
                "bake: 4 baked, 1 cleared, 3 files written (5 outlines in 3 files)",
            ],
            report);
        Assert.Empty(log.Warnings);
        Assert.Equal(includes, Entry(content, Scene, "Track")["children"]!.ToJsonString());
    }

    [Fact]
    public void Loading_a_baked_scene_puts_the_stored_lists_in_channel_3_instead_of_smoothing()
    {
        using var content = Fixture();
        // The bake has to come first: it fills the lists that are read, halved and written back
        // below.
        Bake(content);

        // Halved lists differ from anything smoothing gives, so they show which one reached the mesh.
        var halved = new Dictionary<string, Vector3[]>();
        (string File, string Path)[] outlines = [(Scene, "Ball"), ("templates/Ringlet.json", "Ringlet/Body")];
        foreach (var (file, path) in outlines)
        {
            var (keys, values) = Stored(content, file, path);
            var half = values.Select(v => v.Select(n => n * 0.5f).ToArray()).ToList();
            // Only bakeValues is passed. The keys stay as baked, and since each half has its
            // list's place and length, keys and values remain in step.
            SceneFileEditor.SetComponentFields(Path.Combine(content.Path, file), path, "Outlinee", new Dictionary<string, object?>
            {
                ["bakeValues"] = new JsonArray([.. half.Select(h => new JsonObject { ["data"] = SceneFileEditor.ToJson(h) })]),
            });
            for (var k = 0; k < keys.Count; k++)
            {
                halved[keys[k]] = half[k];
            }
        }

        // Created after the edits, so the scene is built from files that already hold the halved
        // lists.
        var library = new ContentLibrary(content.Path, GameComponents.CreateRegistry());
        var engine = new Engine(new EngineOptions { Assets = library.Assets });
        engine.SetScene(library.Build("Outlined"));
        // One frame is run before looking at the meshes, so what the outlines do during loading
        // and in their first frame has happened by then.
        engine.RunFrame(1f / 60f);

        // Guards the loop below, which would pass without checking anything if no keys had been
        // found. The order is that of insertion: Ball's two meshes, then the ring from the
        // template.
        Assert.Equal(["Meshes/Sphere", "Meshes/Cube", "Meshes/Ring"], halved.Keys);
        foreach (var (asset, list) in halved)
        {
            // Asks the library that built the scene; the check relies on Load returning the mesh
            // the scene uses, with the channel the outline gave it.
            Assert.Equal(list, library.Assets.Load<Mesh>(asset)!.ChannelAsVectors(3));
        }
    }

    [Fact]
    public void A_second_bake_changes_nothing()
    {
        using var content = Fixture();
        Bake(content);
        // The baseline is taken after the first bake, which does change files. As it holds write
        // times, even rewriting a file with identical bytes would fail the test.
        var before = Snapshot(content.Path);

        var (report, _) = Bake(content);

        Assert.Equal(["bake: 0 baked, 0 cleared, 0 files written (5 outlines in 3 files)"], report);
        Assert.Equal(before, Snapshot(content.Path));
    }

    [Theory]
    [InlineData("a linked template")]
    [InlineData("a linked directory")]
    public void Links_out_of_the_content_are_neither_read_nor_written(string what)
    {
        using var content = Fixture();
        using var outside = new TempDir();
        var spare = File.ReadAllText(Path.Combine(content.Path, "templates", "Spare.json"));
        // A copy of a template that the bake is known to change, under another name. If the link
        // were followed, it would show up in the report or in the target's text.
        var target = outside.Write("Elsewhere.json", spare.Replace("\"Spare\"", "\"Elsewhere\"", StringComparison.Ordinal));
        if (what == "a linked template")
        {
            File.CreateSymbolicLink(Path.Combine(content.Path, "templates", "Elsewhere.json"), target);
        }
        else
        {
            Directory.CreateSymbolicLink(Path.Combine(content.Path, "more"), outside.Path);
        }

        var (report, _) = Bake(content);

        // The same bake as without the link: its template (which wants baking) is never taken for content.
        Assert.Equal("bake: 4 baked, 1 cleared, 3 files written (5 outlines in 3 files)", report[^1]);
        Assert.DoesNotContain(report, line => line.Contains("Elsewhere", StringComparison.Ordinal));
        // The text outside must still be the unbaked copy, which a write through the link would
        // have altered.
        Assert.Equal(spare.Replace("\"Spare\"", "\"Elsewhere\"", StringComparison.Ordinal), File.ReadAllText(target));
    }

    [Fact]
    public void A_scene_linked_inside_the_content_is_baked_where_it_really_is_and_stays_a_link()
    {
        using var content = Fixture();
        var real = Path.Combine(content.Path, "shared", "Outlined.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        File.Move(Path.Combine(content.Path, Scene), real);
        // A relative link target is resolved from the directory holding the link, here scenes/, so
        // "../shared/Outlined.json" stays within the content root.
        File.CreateSymbolicLink(Path.Combine(content.Path, Scene), Path.Combine("..", "shared", "Outlined.json"));

        var (report, log) = Bake(content);

        // The same bake as with the scene in place, its lines naming the file that was written.
        Assert.Equal("bake: 4 baked, 1 cleared, 3 files written (5 outlines in 3 files)", report[^1]);
        Assert.Contains("baked shared/Outlined.json: Ball (Meshes/Sphere: 117 normals, Meshes/Cube: 24 normals)", report);
        Assert.Empty(log.Warnings);
        // LinkTarget is null for an ordinary file, so this fails if the bake replaced the link
        // itself with a regular file instead of writing to the file behind it.
        Assert.NotNull(new FileInfo(Path.Combine(content.Path, Scene)).LinkTarget);
        Assert.Equal(["Meshes/Sphere", "Meshes/Cube"], Stored(content, "shared/Outlined.json", "Ball").Keys);
    }

    [Fact]
    public void The_shipped_content_bakes_through_its_scenes_without_a_change()
    {
        using var content = new TempDir();
        // Works on a copy, so a bake that does find something to change leaves the shipped files
        // alone and only fails the test.
        Copy(ContentLibrary.DefaultRoot, content.Path);
        var before = Snapshot(content.Path);

        var (report, log) = Bake(content);

        // Just the total line may appear. The text is matched up to the bracket, which leaves the
        // numbers of outlines and files free to change with the content. A failure here means some
        // shipped outline's stored lists differ from what a bake gives.
        Assert.StartsWith("bake: 0 baked, 0 cleared, 0 files written (", Assert.Single(report), StringComparison.Ordinal);
        Assert.Empty(log.Warnings);
        Assert.Equal(before, Snapshot(content.Path));
    }

    [Fact]
    public void Outlines_the_file_cannot_be_edited_at_or_with_nothing_to_bake_are_warned_about_and_left_alone()
    {
        using var content = Fixture();
        // Both children of Pair have the path "Pair/Ball" but different meshes, so the stored key
        // tells which one was written. "Empty" has an outline and no mesh to take normals from.
        content.Write("scenes/Twins.json", """
            { "scene": "Twins",
              "objects": [
                { "name": "Pair",
                  "children": [
                    { "name": "Ball", "components": [
                        { "type": "StaticMesh", "fields": { "Mesh": { "asset": "Meshes/Cube" } } },
                        { "type": "Outlinee", "fields": { "precomputeOutline": true } } ] },
                    { "name": "Ball", "components": [
                        { "type": "StaticMesh", "fields": { "Mesh": { "asset": "Meshes/Sphere" } } },
                        { "type": "Outlinee", "fields": { "precomputeOutline": true } } ] } ] },
                { "name": "Empty", "components": [ { "type": "Outlinee", "fields": { "precomputeOutline": true } } ] } ] }
            """);

        var (report, log) = Bake(content);

        // One line for the file, although two outlines share the path: the first is baked and the
        // second is only warned about.
        Assert.Single(report, l => l.StartsWith("baked scenes/Twins.json: ", StringComparison.Ordinal));
        Assert.Contains("baked scenes/Twins.json: Pair/Ball (Meshes/Cube: 24 normals)", report);
        Assert.Equal(["Meshes/Cube"], Stored(content, "scenes/Twins.json", "Pair/Ball").Keys);
        // Reached by index, because Entry returns the first object of a given name and could not
        // get to the second Ball.
        var second = Entry(content, "scenes/Twins.json", "Pair")["children"]![1]!["components"]![1]!["fields"]!.AsObject();
        Assert.False(second.ContainsKey("bakeKeys"));
        Assert.Equal(2, log.Warnings.Count());
        Assert.Contains(log.Warnings, w => w.Contains("'Pair/Ball' shares its path", StringComparison.Ordinal));
        Assert.Contains(log.Warnings, w => w.Contains("'Empty' has precompute on but no mesh", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row names the problem, the exit code and a text the error line must contain. Broken
    /// content ends with 1, bad arguments with 2.
    /// </summary>
    [Theory]
    [InlineData("missing directory", 1, "no content directory")]
    [InlineData("malformed template", 1, "templates/Spare.json")]
    [InlineData("unknown component in the scene", 1, "scenes/Outlined.json")]
    [InlineData("a pipe named like a template", 1, "templates/Pipe.json")]
    [InlineData("unknown option", 2, "--bogus")]
    [InlineData("empty content argument", 2, "--content")]
    public void Broken_content_or_arguments_end_with_one_line_and_nothing_written(string problem, int exitCode, string named)
    {
        using var content = Fixture();
        var dir = content.Path;
        string[] extra = [];
        switch (problem)
        {
            case "missing directory":
                dir = Path.Combine(content.Path, "nowhere");
                break;
            case "malformed template":
                // Cut off after a comma, so a parser meets the end of the file while still inside
                // the object.
                File.WriteAllText(Path.Combine(content.Path, "templates/Spare.json"), "{ \"name\": \"Spare\", ");
                break;
            case "unknown component in the scene":
                var text = File.ReadAllText(Path.Combine(content.Path, Scene));
                // The file stays valid JSON; only the component's type name is changed to one that
                // is expected to be unknown.
                File.WriteAllText(Path.Combine(content.Path, Scene), text.Replace("\"type\": \"ModelRenderer\"", "\"type\": \"ModelPainter\"", StringComparison.Ordinal));
                break;
            case "a pipe named like a template":
                // Uses the mkfifo program, so this row needs a system that has it. Waiting for its
                // exit makes sure the pipe exists before the snapshot and the bake.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [Path.Combine(content.Path, "templates", "Pipe.json")]))
                {
                    mkfifo.WaitForExit();
                }

                break;
            case "unknown option":
                extra = ["--bogus"];
                break;
            case "empty content argument":
                dir = "";
                break;
        }

        // Taken after the damage is done and before the command runs, so only changes made by the
        // command count. It covers the fixture even where the command is given another directory.
        var before = Snapshot(content.Path);

        // Run as a separate process because exit code and output streams are what is tested.
        // Opening a pipe for reading waits for a writer, so the time limit keeps a bake that tried
        // it from holding up the tests.
        var r = Executable.Run(["bake", "--content", dir, .. extra], timeout: TimeSpan.FromSeconds(60));

        Assert.Equal(exitCode, r.ExitCode);
        // Exactly one line is allowed, so a stack trace or a second message fails the test.
        var line = Assert.Single(r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(named, line, StringComparison.Ordinal);
        Assert.Equal("", r.StdOut);
        Assert.Equal(before, Snapshot(content.Path));
    }

    /// <summary>
    /// The files a bake of the fixture writes. Each takes its turn as the one that fails, so the
    /// failure is tried at each position in the order of writing.
    /// </summary>
    public static TheoryData<string> WrittenFiles => ["scenes/Outlined.json", "templates/Ringlet.json", "templates/Spare.json"];

    [Theory]
    [MemberData(nameof(WrittenFiles))]
    public void A_file_that_cannot_be_written_leaves_every_file_as_it_was(string blocked)
    {
        using var content = Fixture();
        var before = Snapshot(content.Path);

        // A directory where that file's temporary copy goes: its write fails, whoever runs the tests.
        Directory.CreateDirectory(ContentBake.TempFor(Path.Combine(content.Path, blocked)));

        var e = Assert.Throws<Ringrise.Desktop.Cli.HostFailure>(() => Bake(content));

        Assert.Contains(blocked, e.Message, StringComparison.Ordinal);
        Assert.Contains("no content file was changed", e.Message, StringComparison.Ordinal);
        // Snapshot lists files only, so the directory planted above does not appear as a
        // difference.
        Assert.Equal(before, Snapshot(content.Path));
        // GetFiles skips directories as well: the planted one is not counted, but a temporary copy
        // left behind for one of the other files is.
        Assert.Empty(Directory.GetFiles(content.Path, "*.bake-tmp", SearchOption.AllDirectories));
    }

    [Theory]
    [MemberData(nameof(WrittenFiles))]
    public void A_rename_that_fails_puts_back_every_file_already_replaced(string blocked)
    {
        using var content = Fixture();
        var before = Snapshot(content.Path);
        var tried = new List<string>();

        // What an immutable file or a file system gone read-only between two renames does to the rename.
        ContentBake.Replacing = file =>
        {
            // Brought to the '/' form of WrittenFiles, so that the last entry can be compared with
            // the blocked name below.
            tried.Add(Path.GetRelativePath(content.Path, file).Replace('\\', '/'));
            if (file.EndsWith(blocked, StringComparison.Ordinal))
            {
                throw new UnauthorizedAccessException($"Access to the path '{file}' is denied.");
            }
        };
        // The hook is static: without the finally, a failed assertion would leave it set and make
        // later bakes in this process throw.
        try
        {
            var e = Assert.Throws<Ringrise.Desktop.Cli.HostFailure>(() => Bake(content));

            Assert.Equal($"bake: cannot replace {Path.Combine(content.Path, blocked)}: permission denied; every content file was put back as it was", e.Message);
        }
        finally
        {
            ContentBake.Replacing = null;
        }

        // The blocked file is the last one tried, so the bake goes on to no further file after a
        // failed rename.
        Assert.Equal(blocked, tried[^1]);
        // Write times are compared too, so a file that was replaced and put back must also have
        // its old time again.
        Assert.Equal(before, Snapshot(content.Path));
        // A wider pattern than "*.bake-tmp", to catch leftovers with other endings that start with
        // ".bake-" as well.
        Assert.Empty(Directory.GetFiles(content.Path, "*.bake-*", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_command_bakes_the_given_directory_and_exits_0()
    {
        using var content = Fixture();

        var r = Executable.Run(["bake", "--content", content.Path]);

        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Equal("", r.StdErr);
        Assert.EndsWith("bake: 4 baked, 1 cleared, 3 files written (5 outlines in 3 files)\n", r.StdOut, StringComparison.Ordinal);
        Assert.Equal(["Meshes/Cube"], Stored(content, "templates/Spare.json", "Spare").Keys);
    }

    /// <summary>The smoothing rule written out plainly, as the outline tests check the fast grouping against it.</summary>
    private static Vector3[] Smoothed(Mesh mesh) => NaiveSmoothNormals.Compute(mesh.Positions, mesh.Normals);

    /// <summary>
    /// Gives each caller its own copy, so tests can break or bake it freely. The caller owns the
    /// directory and disposes it.
    /// </summary>
    private static TempDir Fixture()
    {
        var dir = new TempDir();
        Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Baking"), dir.Path);
        return dir;
    }

    /// <summary>
    /// Directories are created as files need them, so empty ones are not copied. File.Copy refuses
    /// to overwrite, so the target must not hold these files yet.
    /// </summary>
    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Returns the report as lines without empty ones. A HostFailure from the bake passes straight
    /// to the caller, as the failure tests expect.
    /// </summary>
    private static (List<string> Report, RecordingLogger Log) Bake(TempDir content)
    {
        var report = new StringWriter();
        var log = new RecordingLogger();
        ContentBake.Run(content.Path, report, log);
        return ([.. report.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)], log);
    }

    /// <summary>Every file's bytes and write time, to see that nothing was touched (a pipe is not read: it would wait).</summary>
    private static Dictionary<string, (string Text, DateTime Written)> Snapshot(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(
            f => Path.GetRelativePath(dir, f),
            f => (new FileInfo(f).Length == 0 ? "" : Convert.ToBase64String(File.ReadAllBytes(f)), File.GetLastWriteTimeUtc(f)));

    /// <summary>The object entry at a path of names in a file (a template's paths start with its root's name).</summary>
    private static JsonObject Entry(TempDir content, string file, string objectPath)
    {
        // Comments are skipped because the parser rejects them by default.
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(content.Path, file)), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        // A scene lists its top objects under "objects", while a template is itself the top object
        // and is wrapped in a list of one. For "Ringlet/Body" the first step matches the
        // template's root and the second looks among its children.
        IEnumerable<JsonNode?> level = root["objects"] is JsonArray objects ? objects : [root];
        JsonObject? entry = null;
        foreach (var name in objectPath.Split('/'))
        {
            // Entries that include a template are passed over even if the name fits. A name that
            // is not found makes First throw, which fails the test.
            entry = level.OfType<JsonObject>().First(o => (string?)o["name"] == name && o["include"] is null);
            level = entry["children"] as JsonArray ?? [];
        }

        return entry!;
    }

    /// <summary>The outline's stored lists as the file holds them: mesh asset paths, and normals per mesh.</summary>
    private static (List<string> Keys, List<Vector3[]> Values) Stored(TempDir content, string file, string objectPath)
    {
        // Single makes the read fail if the object has no outline component or more than one.
        var fields = Entry(content, file, objectPath)["components"]!.AsArray().Single(c => (string?)c!["type"] == "Outlinee")!["fields"]!;
        // A missing list reads as an empty one, so an outline whose lists were removed gives no
        // keys and no values.
        var keys = fields["bakeKeys"]?.AsArray().Select(k => (string)k!["asset"]!).ToList() ?? [];
        // Each value is an object whose "data" is a list of [x, y, z] arrays, one per normal.
        var values = fields["bakeValues"]?.AsArray()
            .Select(v => v!["data"]!.AsArray().Select(x => new Vector3((float)x![0]!, (float)x[1]!, (float)x[2]!)).ToArray())
            .ToList() ?? [];
        Assert.Equal(keys.Count, values.Count);
        return (keys, values);
    }
}
