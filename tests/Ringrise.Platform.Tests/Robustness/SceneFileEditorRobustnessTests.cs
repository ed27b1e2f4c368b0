/*
 * Tests SceneFileEditor.SetComponentFields on files on disk. Each test goes through
 * EditsOrFailsCleanly, which writes the given bytes to a new file, sets the Volume of one object's
 * SoundSource, and after an error compares the file with those bytes. Where the edit should work,
 * the test then loads the file from the path handed back and reads the new Volume. The input is
 * generated valid files, the same kind of files with bytes changed or the end cut off, and a table
 * of files that cannot be edited.
 */
using System.Text;
using System.Text.Json.Nodes;
using CsCheck;
using Ringrise.Platform.Audio;
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Tests.Robustness;

/// <summary>
/// The editor that rewrites one component's fields: on a valid file the result still loads; on a damaged one it edits
/// or fails with a one-line <see cref="SceneLoadException"/> naming the file and leaves the file as it was.
/// </summary>
public sealed class SceneFileEditorRobustnessTests : SceneFiles
{
    /// <summary>
    /// 0.25 is exact in binary, so it comes back from the JSON text unchanged and can be compared
    /// for equality.
    /// </summary>
    private static readonly Dictionary<string, object?> Quieter = new() { ["Volume"] = 0.25f };

    /// <summary>
    /// CsCheck can run samples on several threads at once, so each call gets a file of its own;
    /// with a shared name one sample could overwrite another's file between the edit and the check.
    /// </summary>
    private string WriteFile(byte[] bytes)
    {
        var path = Path.Combine(Content.Root, $"edit-{Guid.NewGuid():N}.json");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Edits the sound source of <paramref name="objectPath"/>; on failure, checks that the file did not change.</summary>
    private SceneLoadException? EditsOrFailsCleanly(byte[] bytes, string objectPath, out string file)
    {
        // The path is kept in a local as well as in the out parameter because a lambda cannot
        // capture an out parameter.
        var path = WriteFile(bytes);
        file = path;
        var error = Guard.LoadsOrFailsCleanly(
            () =>
            {
                SceneFileEditor.SetComponentFields(path, objectPath, "SoundSource", Quieter);
                return path;
            },
            path);
        if (error is not null)
        {
            // Compares byte for byte, so even a harmless rewrite, such as changed white space,
            // counts as a change after a failed edit.
            Assert.Equal(bytes, File.ReadAllBytes(path));
        }

        return error;
    }

    /// <summary>The path of the first object a generated file writes itself (not an include), or null.</summary>
    private static string? FirstObject(string text)
    {
        var root = JsonNode.Parse(text)!;
        // A file with an "objects" array is a scene, and its first entry without an "include" key
        // is used; otherwise the root is itself the object, as in a template. A scene that is
        // empty or holds only includes gives null.
        var entry = root["objects"] is JsonArray objects ? objects.OfType<JsonObject>().FirstOrDefault(o => o["include"] is null) : root.AsObject();
        return entry?["name"]?.GetValue<string>();
    }

    /// <summary>
    /// Relies on the generators giving the chosen object a SoundSource, as an edit that finds no
    /// such component is an error and the null check would fail.
    /// </summary>
    [Fact]
    public void An_edited_generated_file_still_loads_with_the_new_value() => Guard.Test(() =>
    {
        SceneGen.Scene.Sample(
            text =>
            {
                // A scene with no object of its own has nothing to edit, so the sample is passed
                // over.
                if (FirstObject(text) is not { } name)
                {
                    return;
                }

                Assert.Null(EditsOrFailsCleanly(Encoding.UTF8.GetBytes(text), name, out var file));
                var scene = Loader.LoadScene(file);
                Assert.Equal(0.25f, scene.Roots.First(o => o.Name == name).GetComponent<SoundSource>()!.Volume);
            },
            iter: Iterations);
        SceneGen.Template.Sample(
            text =>
            {
                Assert.Null(EditsOrFailsCleanly(Encoding.UTF8.GetBytes(text), FirstObject(text)!, out var file));
                Assert.Equal(0.25f, Loader.LoadObject(file).GetComponent<SoundSource>()!.Volume);
            },
            iter: Iterations);
    });

    [Fact]
    public void Damaged_files_are_edited_or_left_as_they_were() => Guard.Test(() =>
    {
        // The name is read before the damage is done, while the text can still be parsed. Each
        // sample then gets one to eight changes, each a position in the file and a mask from 1 to
        // 255; zero is left out because it would change nothing.
        var damaged = SceneGen.Scene.Select(text => (FirstObject(text) ?? "o0 é", Encoding.UTF8.GetBytes(text))).SelectMany(t =>
            Gen.Select(Gen.Int[0, t.Item2.Length - 1], Gen.Byte[1, 255]).Array[1, 8].Select(flips =>
            {
                // The changes are made on a copy, so the generated bytes stay whole for other sets
                // of changes drawn from them.
                var bytes = (byte[])t.Item2.Clone();
                foreach (var (at, mask) in flips)
                {
                    // Flips the bits set in the mask: an opening brace, 0x7B, with mask 0x01
                    // becomes 0x7A, the letter z.
                    bytes[at] ^= mask;
                }

                return (t.Item1, bytes);
            }));
        // The result is ignored because either outcome is allowed: a change inside a string may
        // leave a valid file. The checks are those made inside the helper.
        damaged.Sample(t => EditsOrFailsCleanly(t.bytes, t.Item1, out _), iter: Iterations);

        // Cuts one template after every byte, from nothing up to one byte short of the whole. The
        // object is not closed until its last brace, so each cut must fail. Every cut writes and
        // edits a file, so the length filter and the single iteration keep the work small.
        SceneGen.Template.Where(text => text.Length < 800).Sample(
            text =>
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                for (var length = 0; length < bytes.Length; length++)
                {
                    Assert.NotNull(EditsOrFailsCleanly(bytes[..length], FirstObject(text)!, out _));
                }
            },
            iter: 1);
    });

    /// <summary>
    /// Has no Volume, so the edit has to add the field rather than replace a value.
    /// </summary>
    private const string Valid = """{ "name": "A", "components": [ { "type": "SoundSource", "fields": { "Clip": "x" } } ] }""";

    /// <summary>Files the editor cannot edit, and a word of the reason.</summary>
    public static TheoryData<string, byte[], string> Unusable => new()
    {
        { "empty", [], "malformed JSON" },
        { "a number", "3"u8.ToArray(), "no JSON object" },
        { "null", "null"u8.ToArray(), "no JSON object" },
        { "an array", "[ { \"name\": \"A\" } ]"u8.ToArray(), "no JSON object" },
        { "a string", "\"A\""u8.ToArray(), "no JSON object" },
        { "a key written twice", Encoding.UTF8.GetBytes("""{ "name": "A", "name": "B", "components": [ { "type": "SoundSource" } ] }"""), "Duplicate" },
        { "a field written twice", Encoding.UTF8.GetBytes("""{ "name": "A", "components": [ { "type": "SoundSource", "fields": { "Clip": "a", "Clip": "b" } } ] }"""), "Duplicate" },
        { "a scene object written twice", Encoding.UTF8.GetBytes("""{ "scene": "S", "objects": [ { "name": "A", "components": [], "components": [] } ] }"""), "Duplicate" },
        { "half a surrogate pair in a name", Encoding.UTF8.GetBytes("""{ "name": "A", "children": [ { "name": "\ud800" } ], "components": [ { "type": "SoundSource" } ] }"""), "half a UTF-16 surrogate pair" },
        { "half a surrogate pair in a field name", Encoding.UTF8.GetBytes("""{ "name": "A", "components": [ { "type": "SoundSource", "fields": { "\ud800": 1 } } ] }"""), "half a UTF-16 surrogate pair" },
        { "half a surrogate pair in a value", Encoding.UTF8.GetBytes("""{ "name": "A", "tag": "\udc00", "components": [ { "type": "SoundSource" } ] }"""), "half a UTF-16 surrogate pair" },
        { "invalid UTF-8", [.. "{ \"name\": \"A\", \"tag\": \""u8, 0xC3, .. "\" }"u8], "not UTF-8" },
        { "nesting 10,000 deep", Encoding.UTF8.GetBytes("{ \"name\": \"A\", \"tag\": " + new string('[', 10_000) + new string(']', 10_000) + " }"), "depth" },
        { "no such object", Encoding.UTF8.GetBytes("""{ "name": "B", "components": [ { "type": "SoundSource" } ] }"""), "no such object" },
        { "components that are not a list", Encoding.UTF8.GetBytes("""{ "name": "A", "components": { "type": "SoundSource" } }"""), "no such component" },
    };

    /// <summary>
    /// Every case asks for the SoundSource of object "A". In the surrogate cases the escape is
    /// plain ASCII in the file and becomes half a pair only when the JSON string is decoded,
    /// whereas the invalid UTF-8 case has a bare 0xC3, which needs a second byte, right before a
    /// quote.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_file_that_cannot_be_edited_is_a_load_error_and_stays_as_it_was(string what, byte[] bytes, string reason) => Guard.Test(() =>
    {
        var error = EditsOrFailsCleanly(bytes, "A", out _);

        Assert.True(error is not null, what);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    });

    /// <summary>
    /// The mark is valid in front of UTF-8 text, so the editor must accept it, and the loader must
    /// still be able to read the file it leaves behind.
    /// </summary>
    [Fact]
    public void A_file_with_a_byte_order_mark_is_edited() => Guard.Test(() =>
    {
        Assert.Null(EditsOrFailsCleanly([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Valid)], "A", out var file));
        Assert.Equal(0.25f, Loader.LoadObject(file).GetComponent<SoundSource>()!.Volume);
    });
}
