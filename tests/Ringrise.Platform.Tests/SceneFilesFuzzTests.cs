/*
 * Feeds generated scene text and damaged copies of a real scene to the loader, and accepts just
 * two outcomes: a scene, or a SceneLoadException with a tidy message. Leaf supplies raw JSON
 * tokens, Value nests them into arrays and objects, and Scene places such values inside an
 * otherwise valid scene. Every sample ends in LoadOrFailCleanly, and all samples of a test share
 * the loader of one ContentDir, whose two layout files the constructor writes first.
 */
using System.Reflection;
using System.Text;
using CsCheck;
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Tests;

/// <summary>Whatever a file holds, loading it either builds a scene or fails with a one-line <see cref="SceneLoadException"/>.</summary>
public sealed class SceneFilesFuzzTests : IDisposable
{
    /// <summary>
    /// Reflection keeps this list in step with AllKinds, private fields included, while
    /// DeclaredOnly leaves out those of its base class. "Nope" matches no field and exercises the
    /// unknown-name path.
    /// </summary>
    private static readonly string[] FieldNames =
        [.. typeof(AllKinds).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Select(f => f.Name).Where(n => !n.Contains('<', StringComparison.Ordinal)), "Nope"];

    private static readonly string[] Keys =
        ["ref", "asset", "component", "data", "Label", "Target", "include", "name", "type", "fields", "children", "components",
         "position", "rotation", "scale", "active", "tag", "scene", "objects", "enabled", .. FieldNames];

    /// <summary>
    /// Each entry is JSON source text, so strings carry their own quotes. Many numbers sit just
    /// past a limit: 256 for byte, 3000000000 for int, 9223372036854775808 for long, 1e39 for float
    /// and 1e400 for double.
    /// </summary>
    private static readonly Gen<string> Leaf = Gen.OneOf(
        "0", "1", "-1", "1.5", "1e400", "-1e400", "1e39", "3000000000", "9223372036854775808", "1e-400", "255", "256", "-0", "1E+2",
        "true", "false", "null",
        "\"\"", "\"~\"", "\"~/\"", "\"~/Goal\"", "\"Other\"", "\"Player\"", "\"Player/Anchor\"", "\"Player//Anchor\"", "\"#FFFFFF\"", "\"#FFF\"",
        "\"OutlineAll\"", "\"None\"", "\"Materials/Ball\"", "\"Meshes/Cube\"", "\"layouts/piece.json\"", "\"layouts/loop.json\"",
        "\"/etc\"", "\"..\"", "\"../x.json\"", "\"\\u0000\"", "\"\\ud800\"", "\"AllKinds\"", "\"SoundSource\"", "\"Camera\"", "\"é\\n\"");

    /// <summary>
    /// From depth 4 on just leaves are drawn, which bounds the nesting. Above that the weights 5, 2
    /// and 2 give a leaf in five of nine draws. Keys are drawn independently, so an object can
    /// repeat one.
    /// </summary>
    private static readonly Gen<string> Value = Gen.Recursive<string>((depth, self) => depth >= 4
        ? Leaf
        : Gen.Frequency(
            (5, Leaf),
            (2, self.Array[0, 4].Select(items => "[" + string.Join(",", items) + "]")),
            (2, Gen.Select(Gen.OneOf(Keys), self).Array[0, 4]
                .Select(pairs => "{" + string.Join(",", pairs.Select(p => $"\"{p.Item1}\":{p.Item2}")) + "}"))));

    /// <summary>A plausible scene with random values dropped into fields, entries and includes.</summary>
    private static readonly Gen<string> Scene = Gen.Select(
        Gen.Select(Gen.OneOf(FieldNames), Value).Array[0, 5],
        Value,
        Value,
        (fields, entry, placement) => $$"""
            { "scene": "Fuzz", "objects": [
              { "name": "Player", "children": [ { "name": "Anchor" } ],
                "components": [ { "type": "AllKinds", "fields": { {{string.Join(",", fields.Select(f => $"\"{f.Item1}\":{f.Item2}"))}} } } ] },
              { "name": "Other", "position": {{placement}}, "components": [ { "type": "SoundSource" } ] },
              { "include": "layouts/piece.json", "name": "Piece" },
              {{entry}} ] }
            """);

    private readonly ContentDir _content = new();

    public SceneFilesFuzzTests()
    {
        _content.Write("layouts/piece.json", """
            { "name": "Piece", "components": [ { "type": "AllKinds", "fields": { "Target": { "ref": "~/Goal" }, "Levels": [ { "ref": "Player" } ] } } ],
              "children": [ { "name": "Goal" } ] }
            """);
        // Includes itself, so a generated include of this path checks that the loader stops with a
        // SceneLoadException instead of recursing until the stack overflows.
        _content.Write("layouts/loop.json", """{ "name": "Loop", "children": [ { "include": "layouts/loop.json" } ] }""");
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Catches one exception type on purpose: anything else escapes and fails the sample. The
    /// loaded scene is dropped, since finishing without an exception is enough.
    /// </summary>
    private void LoadOrFailCleanly(byte[] bytes)
    {
        try
        {
            _content.Loader.ParseScene(bytes, "fuzz.json");
        }
        catch (SceneLoadException ex)
        {
            // The message must open with the source name given to ParseScene, which tells the
            // reader which file failed.
            Assert.StartsWith("fuzz.json", ex.Message, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', ex.Message);
        }
    }

    [Fact]
    public void Random_values_in_every_place_load_or_fail_cleanly()
    {
        Scene.Sample(text => LoadOrFailCleanly(Encoding.UTF8.GetBytes(text)), iter: 4000);
        // Here the random value is the whole document, so the root may be a bare number, an array
        // or an object without the scene keys.
        Value.Sample(text => LoadOrFailCleanly(Encoding.UTF8.GetBytes(text)), iter: 1000);
    }

    [Fact]
    public void Damaged_bytes_load_or_fail_cleanly()
    {
        var original = File.ReadAllBytes(Path.Combine(ContentDir.RepoContent, "scenes", "Demo.json"));
        // One edit is a position, a byte and a kind: 0 overwrites, 1 inserts, 2 removes.
        var edit = Gen.Select(Gen.Int[0, original.Length - 1], Gen.Byte, Gen.Int[0, 2]);
        edit.Array[1, 8].Sample(
            edits =>
            {
                // Works on a fresh copy, because the bytes read from disk are the starting point
                // of every sample.
                var bytes = new List<byte>(original);
                foreach (var (at, value, kind) in edits)
                {
                    // Positions were drawn for the undamaged length. After removals the list can
                    // be shorter, so a position at the old end is pulled back to the last byte.
                    var i = Math.Min(at, bytes.Count - 1);
                    switch (kind)
                    {
                        case 0:
                            bytes[i] = value;
                            break;
                        case 1:
                            bytes.Insert(i, value);
                            break;
                        default:
                            bytes.RemoveAt(i);
                            break;
                    }
                }

                LoadOrFailCleanly([.. bytes]);
            },
            iter: 3000);
    }
}
