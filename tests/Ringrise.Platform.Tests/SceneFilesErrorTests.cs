/*
 * Checks that faulty content files fail with a SceneLoadException that tells an author where to
 * look: the file, the object path, the field and the problem. Most cases are rows of Cases, each a
 * scene text that is written to the same path and loaded by one theory. WithFields and WithObject
 * wrap a fragment into a full scene, so a row shows little but its fault. The constructor adds the
 * layouts that rows include, some of them broken on purpose. The remaining tests cover encoding,
 * scene lookup by name, material files and a loader that has no content directory.
 */
using System.Text;
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Tests;

public sealed class SceneFilesErrorTests : IDisposable
{
    /// <summary>
    /// Each row of Cases overwrites this file. An expected file other than this one means that the
    /// fault lies in an included layout.
    /// </summary>
    private const string Main = "scenes/case.json";

    /// <summary>
    /// xunit creates a new instance of the class for each row, so every case starts with its own
    /// directory and cannot see files from another.
    /// </summary>
    private readonly ContentDir _content = new();

    public SceneFilesErrorTests()
    {
        // The fault sits in a child of the layout. Included under the name L1, it must be reported
        // in layouts/bad.json but at Root/L1/Child, so the message gives both the file to edit and
        // the place in the finished scene.
        _content.Write("layouts/bad.json", """{ "name": "Bad", "children": [ { "name": "Child", "components": [ { "type": "AllKinds", "fields": { "Speed": "fast" } } ] } ] }""");
        // The reference is well formed and fails only when it is looked up, yet the message still
        // has to name this layout and not the scene that includes it.
        _content.Write("layouts/dangling.json", """{ "name": "D", "components": [ { "type": "AllKinds", "fields": { "Target": { "ref": "~/Missing" } } } ] }""");
        // Forms a cycle with b.json. Included as L, the path grows to Root/L/B/Again, and the
        // error names b.json, whose include closes the loop.
        _content.Write("layouts/a.json", """{ "name": "A", "children": [ { "include": "layouts/b.json" } ] }""");
        _content.Write("layouts/b.json", """{ "name": "B", "children": [ { "include": "layouts/a.json", "name": "Again" } ] }""");
        // The shortest cycle, a file including itself. The scene's include gives no name, so the
        // layout keeps its own and the path reads Root/Self/Inner.
        _content.Write("layouts/self.json", """{ "name": "Self", "children": [ { "include": "layouts/self.json", "name": "Inner" } ] }""");
        // The stray brace stands on the second line, so the error must count lines within this
        // layout and not within the scene.
        _content.Write("layouts/broken.json", "{ \"name\": \"Broken\",\n  \"children\": [ }");
    }

    public void Dispose() => _content.Dispose();

    /// <summary>One object "Player" with one AllKinds component holding <paramref name="fields"/>, plus an "Other" object.</summary>
    private static string WithFields(string fields) => $$"""
        { "scene": "Case", "objects": [
          { "name": "Player", "components": [ { "type": "AllKinds", "fields": { {{fields}} } } ] },
          { "name": "Other", "components": [ { "type": "StaticMesh" } ] } ] }
        """;

    /// <summary>
    /// The entry becomes a child of Root, so expected paths start there. The text goes in as it is:
    /// it may hold several entries separated by commas, as the Twin row does, or no object at all.
    /// With "3" the error names Root and children[0], and an entry without a name is likewise
    /// reported at Root.
    /// </summary>
    private static string WithObject(string entry) => $$"""{ "scene": "Case", "objects": [ { "name": "Root", "children": [ {{entry}} ] } ] }""";

    /// <summary>Each case: the scene text, then the file, object path and field the message must name, and a word of the problem.</summary>
    public static TheoryData<string, string, string?, string?, string> Cases => new()
    {
        { WithFields("\"Speed\": \"fast\""), Main, "Player", "Speed", "expected a number" },
        { WithFields("\"Sped\": 1"), Main, "Player", "Sped", "no stored field" },
        { WithFields("\"_notStored\": 1"), Main, "Player", "_notStored", "no stored field" },
        { WithFields("\"Speed\": 1, \"Speed\": 2"), Main, "Player", "Speed", "twice" },
        { WithFields("\"Speed\": null"), Main, "Player", "Speed", "got null" },
        { WithFields("\"Speed\": 1e400"), Main, "Player", "Speed", "out of range" },
        { WithFields("\"Speed\": 1e39"), Main, "Player", "Speed", "out of range" },
        { WithFields("\"Count\": 1.5"), Main, "Player", "Count", "whole number" },
        { WithFields("\"Count\": 3000000000"), Main, "Player", "Count", "whole number" },
        { WithFields("\"Small\": -1"), Main, "Player", "Small", "whole number" },
        { WithFields("\"Flag\": 1"), Main, "Player", "Flag", "expected a bool" },
        { WithFields("\"Label\": 5"), Main, "Player", "Label", "expected a string" },
        { WithFields("\"Mode\": \"OutlineSome\""), Main, "Player", "Mode", "is not a SampleMode" },
        { WithFields("\"Mode\": \"1\""), Main, "Player", "Mode", "is not a SampleMode" },
        { WithFields("\"Mode\": 1"), Main, "Player", "Mode", "name of a SampleMode" },
        { WithFields("\"Modes\": [\"None\", \"Nope\"]"), Main, "Player", "Modes[1]", "is not a SampleMode" },
        { WithFields("\"Hex\": \"#12345\""), Main, "Player", "Hex", "not a colour" },
        { WithFields("\"Hex\": \"2F80ED\""), Main, "Player", "Hex", "not a colour" },
        { WithFields("\"Hex\": \"#2F80EG\""), Main, "Player", "Hex", "not a colour" },
        { WithFields("\"Hex\": [1, 1]"), Main, "Player", "Hex", "Color" },
        { WithFields("\"Colors\": [\"#FFFFFF\", \"white\"]"), Main, "Player", "Colors[1]", "not a colour" },
        { WithFields("\"V3\": [1, 2]"), Main, "Player", "V3", "Vector3" },
        { WithFields("\"V3\": [1, \"2\", 3]"), Main, "Player", "V3[1]", "expected a number" },
        { WithFields("\"Quat\": [0, 0, 0, 0]"), Main, "Player", "Quat", "zero length" },
        { WithFields("\"Ints\": 3"), Main, "Player", "Ints", "expected an array" },
        { WithFields("\"Normals\": { \"data\": [[0, 1]] }"), Main, "Player", "Normals.data[0]", "Vector3" },
        { WithFields("\"Normals\": { \"dat\": [] }"), Main, "Player", "Normals.dat", "no stored field" },
        { WithFields("\"Target\": { \"ref\": \"Nobody\" }"), Main, "Player", "Target", "points at no object" },
        { WithFields("\"Target\": { \"ref\": \"Other/Child\" }"), Main, "Player", "Target", "points at no object" },
        { WithObject("""{ "name": "Twin" }, { "name": "Twin" }, { "name": "P", "components": [ { "type": "AllKinds", "fields": { "Target": { "ref": "Root/Twin" } } } ] }"""), Main, "Root/P", "Target", "ambiguous: 'Root' has more than one object named 'Twin'" },
        { WithFields("\"Target\": \"Other\""), Main, "Player", "Target", "expected a reference" },
        { WithFields("\"Target\": { \"ref\": \"Other\", \"component\": \"StaticMesh\" }"), Main, "Player", "Target", "without \"component\"" },
        { WithFields("\"Levels\": [ { \"ref\": \"Other\" }, { \"ref\": \"Gone\" } ]"), Main, "Player", "Levels[1]", "points at no object" },
        { WithFields("\"AnyComponent\": { \"ref\": \"Other\", \"component\": \"SoundSource\" }"), Main, "Player", "AnyComponent", "has no SoundSource" },
        { WithFields("\"AnyComponent\": { \"ref\": \"Other\", \"component\": \"Nope\" }"), Main, "Player", "AnyComponent", "unknown component type" },
        { WithFields("\"Renderer\": { \"ref\": \"Other\", \"component\": \"StaticMesh\" }"), Main, "Player", "Renderer", "does not fit" },
        { WithFields("\"Sound\": { \"ref\": \"Other\" }"), Main, "Player", "Sound", "has no SoundSource" },
        { WithFields("\"Target\": { \"ref\": \"Other\", \"extra\": 1 }"), Main, "Player", "Target", "unexpected key" },
        { WithFields("\"Mat\": { \"asset\": \"Materials/Nope\" }"), Main, "Player", "Mat", "unknown asset" },
        { WithFields("\"Mat\": { \"asset\": \"Meshes/Cube\" }"), Main, "Player", "Mat", "not a Material" },
        { WithFields("\"Mesh\": \"Meshes/Cube\""), Main, "Player", "Mesh", "expected an asset" },
        { WithObject("""{ "name": "P", "components": [ { "type": "Nope" } ] }"""), Main, "Root/P", "type", "unknown component type" },
        { WithObject("""{ "name": "P", "components": [ { "typ": "Camera" } ] }"""), Main, "Root/P", "components[0]", "needs a \"type\"" },
        { WithObject("""{ "name": "P", "components": [ { "type": "Camera", "field": {} } ] }"""), Main, "Root/P", "field", "unknown component key" },
        { WithObject("""{ "name": "P", "postion": [0, 0, 0] }"""), Main, "Root/P", "postion", "unknown object key" },
        { WithObject("""{ "name": "P", "position": [0, 0] }"""), Main, "Root/P", "position", "Vector3" },
        { WithObject("""{ "name": "P", "rotation": [0, 0] }"""), Main, "Root/P", "rotation", "Quaternion" },
        { WithObject("""{ "name": "P", "active": "yes" }"""), Main, "Root/P", "active", "expected a bool" },
        { WithObject("""{ "tag": "P" }"""), Main, "Root", "name", "no name" },
        { WithObject("""{ "name": "A/B" }"""), Main, "Root", "name", "free of '/'" },
        { WithObject("3"), Main, "Root", "children[0]", "expected an object entry" },
        { WithObject("""{ "include": "layouts/missing.json", "name": "L1" }"""), Main, "Root/L1", "include", "not found" },
        { WithObject("""{ "include": 5 }"""), Main, "Root", "include", "path of a file" },
        { WithObject("""{ "include": "/etc/passwd" }"""), Main, "Root", "include", "relative to the content directory" },
        { WithObject("""{ "include": "layouts/bad.json", "name": "L1", "colour": 1 }"""), Main, "Root/L1", "colour", "unknown include key" },
        { WithObject("""{ "include": "layouts/bad.json", "name": "L1" }"""), "layouts/bad.json", "Root/L1/Child", "Speed", "expected a number" },
        { WithObject("""{ "include": "layouts/bad.json", "name": "L1", "position": "up" }"""), Main, "Root/L1", "position", "Vector3" },
        { WithObject("""{ "include": "layouts/dangling.json", "name": "L1" }"""), "layouts/dangling.json", "Root/L1", "Target", "'~/Missing' points at no object" },
        { WithObject("""{ "include": "layouts/a.json", "name": "L" }"""), "layouts/b.json", "Root/L/B/Again", "include", "include cycle: layouts/a.json -> layouts/b.json -> layouts/a.json" },
        { WithObject("""{ "include": "layouts/self.json" }"""), "layouts/self.json", "Root/Self/Inner", "include", "include cycle" },
        { WithObject("""{ "include": "layouts/broken.json" }"""), "layouts/broken.json", null, null, "malformed JSON at line 2" },
        { "{ \"scene\": \"Case\",\n  \"objects\": [\n    { \"name\": \"A\" \"tag\": \"x\" } ] }", Main, null, null, "malformed JSON at line 3, position 19" },
        { "", Main, null, null, "malformed JSON" },
        { "[]", Main, null, null, "a scene file holds an object" },
        { """{ "objects": [] }""", Main, null, "scene", "needs a name" },
        { """{ "scene": "Case", "object": [] }""", Main, null, "object", "unknown scene file key" },
        { """{ "scene": "Case", "objects": {} }""", Main, null, "objects", "expected an array" },
        { new string('[', 10_000), Main, null, null, "malformed JSON" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_file_is_a_one_line_error_naming_file_object_and_field(string text, string file, string? objectPath, string? field, string problem)
    {
        _content.Write(Main, text);

        var ex = Assert.Throws<SceneLoadException>(() => _content.Loader.LoadScene(Main));

        var message = ex.Message;
        // Parser messages can run over several lines or carry file text, but a load error has to
        // fit on one line of a log.
        Assert.DoesNotContain('\n', message);
        // A colon follows the file name when the problem comes straight after it, a comma when an
        // object or field is named first. Requiring the separator also ties the match to the full
        // file name.
        Assert.True(message.StartsWith(file + ": ", StringComparison.Ordinal) || message.StartsWith(file + ", ", StringComparison.Ordinal), message);
        if (objectPath is not null)
        {
            // The closing quote is part of the match, so a row expecting 'Root' does not pass on a
            // message about 'Root/L1'.
            Assert.True(message.Contains($"object '{objectPath}'", StringComparison.Ordinal), message);
        }

        if (field is not null)
        {
            // Nested values are named by their path within the field: Modes[1] is the second entry
            // of Modes, and Normals.data[0] the first vector of a list inside an object.
            Assert.True(message.Contains($"field '{field}'", StringComparison.Ordinal), message);
        }

        Assert.True(message.Contains(problem, StringComparison.Ordinal), message);
    }

    [Fact]
    public void Invalid_utf8_and_a_byte_order_mark_are_handled()
    {
        byte[] bad = [.. "{\n  \"scene\": \""u8, 0xFF, 0xFE, .. "\", \"objects\": [] }"u8];
        _content.WriteBytes(Main, bad);
        var ex = Assert.Throws<SceneLoadException>(() => _content.Loader.LoadScene(Main));
        Assert.Equal(Main + ": not UTF-8 text: invalid byte at line 2, position 13", ex.Message);

        // EF BB BF is the UTF-8 byte order mark, which has to be skipped and not reported as a
        // stray character before the brace. The same loader is used again, so it must read the
        // rewritten file afresh.
        _content.WriteBytes(Main, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("""{ "scene": "Case", "objects": [] }""")]);
        Assert.Equal("Case", _content.Loader.LoadScene(Main).Name);
    }

    [Fact]
    public void Content_library_rejects_unknown_scenes_and_a_mismatched_scene_name()
    {
        // The file name and the name inside disagree. Building by file name would otherwise give a
        // scene that calls itself something else.
        _content.Write("scenes/Level 1.json", """{ "scene": "Level 2", "objects": [] }""");
        // Creating the library succeeds despite the mismatch and the broken layouts, so scene
        // files are checked only when they are built.
        var library = new ContentLibrary(_content.Root, _content.Registry);

        var mismatch = Assert.Throws<SceneLoadException>(() => library.Build("Level 1"));
        Assert.Contains("scenes/Level 1.json", mismatch.Message, StringComparison.Ordinal);
        Assert.Contains("field 'scene'", mismatch.Message, StringComparison.Ordinal);

        // "../scenes/Level 1" would reach an existing file if it were simply joined to the scenes
        // directory. It must be refused as an unknown name, just like an empty name or one with a
        // slash.
        foreach (var name in (string[])["Nope", "../scenes/Level 1", "", "a/b"])
        {
            var ex = Assert.Throws<SceneLoadException>(() => library.Build(name));
            Assert.Contains("Unknown scene", ex.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The last row is cut off in the middle, so there is no key to name and its expected place is
    /// just the file. In the "colour" row the value is a valid colour, which leaves the misspelt
    /// key as the only fault.
    /// </summary>
    [Theory]
    [InlineData("""{ "shader": "Shiny" }""", "field 'shader'", "is not a ShaderKind")]
    [InlineData("""{ "color": "#FFF" }""", "field 'color'", "not a colour")]
    [InlineData("""{ "colors": { "_OutlineColor": 3 } }""", "field 'colors._OutlineColor'", "colour")]
    [InlineData("""{ "floats": { "_ZTest": "8" } }""", "field 'floats._ZTest'", "expected a number")]
    [InlineData("""{ "colour": "#FFFFFF" }""", "field 'colour'", "unknown material key")]
    [InlineData("""{ "name": "X", """, "materials/Bad.json", "malformed JSON")]
    public void A_broken_material_file_names_its_file_and_key(string text, string where, string problem)
    {
        _content.Write("materials/Bad.json", text);

        // Unlike scenes, materials are read while the library is being created, so the constructor
        // itself throws and no asset has to be requested.
        var ex = Assert.Throws<SceneLoadException>(() => new ContentLibrary(_content.Root, _content.Registry));

        Assert.StartsWith("materials/Bad.json", ex.Message, StringComparison.Ordinal);
        Assert.Contains(where, ex.Message, StringComparison.Ordinal);
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// This loader is given no content directory. The layout does exist in _content, so the failure
    /// comes from having nowhere to resolve the path and not from a missing file.
    /// </summary>
    [Fact]
    public void Includes_need_a_content_directory()
    {
        var loader = new SceneFileLoader(_content.Registry, _content.Assets);

        // No file called inline.json exists; ParseScene takes the text directly and uses the name
        // to label its errors.
        var ex = Assert.Throws<SceneLoadException>(() => loader.ParseScene(WithObject("""{ "include": "layouts/a.json", "name": "L" }"""), "inline.json"));

        Assert.Contains("inline.json, object 'Root/L', field 'include'", ex.Message, StringComparison.Ordinal);
    }
}
