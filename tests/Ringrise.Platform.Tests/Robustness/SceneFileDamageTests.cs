using System.Text.Json;
using CsCheck;
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Tests.Robustness;

/// <summary>
/// Generated scene, template and layout files, valid and then damaged: a load builds something or fails with a one-line
/// <see cref="SceneLoadException"/> naming the file, never with another exception or a hang.
/// </summary>
public sealed class SceneFileDamageTests : SceneFiles
{
    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    [Fact]
    public void Generated_scene_and_template_files_load() => Guard.Test(() =>
    {
        // The generators must make valid files, or the damage done to them below proves nothing.
        SceneGen.Scene.Sample(text => Assert.Null(Guard.LoadsOrFailsCleanly(() => Loader.ParseScene(text, Inline), Inline)), iter: Iterations);
        SceneGen.Template.Sample(text => Assert.Null(LoadTemplateBothWays(SceneGen.Utf8(text))), iter: Iterations);
    });

    [Fact]
    public void A_byte_order_mark_before_a_generated_file_changes_nothing() => Guard.Test(() =>
    {
        SceneGen.Scene.Sample(
            text =>
            {
                var plain = Loader.ParseScene(SceneGen.Utf8(text), Inline);
                var marked = Loader.ParseScene([.. Bom, .. SceneGen.Utf8(text)], Inline);
                Assert.Equal(plain.Roots.Select(CountObjects), marked.Roots.Select(CountObjects));
            },
            iter: Iterations);
        SceneGen.Template.Sample(text => Assert.Null(LoadTemplateBothWays([.. Bom, .. SceneGen.Utf8(text)])), iter: Iterations);
    });

    [Fact]
    public void Every_truncation_of_a_valid_file_fails_cleanly() => Guard.Test(() =>
    {
        // A proper prefix of a file that ends in its closing brace is never whole JSON; cut inside a character, it is not UTF-8.
        SceneGen.Scene.Where(text => text.Length < 3000).Sample(
            text =>
            {
                var bytes = SceneGen.Utf8(text);
                for (var length = 0; length < bytes.Length; length++)
                {
                    Guard.Fails(() => Loader.ParseScene(bytes[..length], Inline), Inline);
                }
            },
            iter: 1);
        SceneGen.Template.Where(text => text.Length < 2000).Sample(
            text =>
            {
                var bytes = SceneGen.Utf8(text);
                for (var length = 0; length < bytes.Length; length++)
                {
                    Assert.NotNull(LoadTemplateBothWays(bytes[..length]));
                }
            },
            iter: 1);
    });

    /// <summary>A valid file and up to eight positions whose bytes are XORed with a non-zero mask.</summary>
    private static Gen<(byte[] Bytes, (int At, byte Mask)[] Flips)> Flipped(Gen<string> files) =>
        files.Select(SceneGen.Utf8).SelectMany(bytes =>
            Gen.Select(Gen.Int[0, bytes.Length - 1], Gen.Byte[1, 255]).Array[1, 8].Select(flips => (bytes, flips)));

    private static byte[] Apply(byte[] bytes, (int At, byte Mask)[] flips)
    {
        var damaged = (byte[])bytes.Clone();
        foreach (var (at, mask) in flips)
        {
            damaged[at] ^= mask;
        }

        return damaged;
    }

    [Fact]
    public void Flipped_bytes_load_or_fail_cleanly() => Guard.Test(() =>
    {
        Flipped(SceneGen.Scene).Sample(t => Guard.LoadsOrFailsCleanly(() => Loader.ParseScene(Apply(t.Bytes, t.Flips), Inline), Inline), iter: Iterations);
        Flipped(SceneGen.Template).Sample(t => LoadTemplateBothWays(Apply(t.Bytes, t.Flips)), iter: Iterations);
    });

    /// <summary>
    /// Objects with half a UTF-16 surrogate pair written as a \u escape in one place, and whether they load. The reader
    /// takes such a string and fails only when it is read, which a flipped byte showed (seed d_TXxNCbibE3): the error
    /// then named the scene instead of the layout the string was in.
    /// </summary>
    private static readonly Dictionary<string, (string Json, bool Loads)> HalfSurrogates = new()
    {
        ["a name"] = ("""{ "name": "a\uD800" }""", false),
        ["a tag"] = ("""{ "name": "a", "tag": "\uDC00b" }""", false),
        ["a key"] = ("""{ "name": "a", "t\uDBFFag": "x" }""", false),
        ["a component type"] = ("""{ "name": "a", "components": [ { "type": "\uD83D\u0041" } ] }""", false),
        ["a field value"] = ("""{ "name": "a", "components": [ { "type": "AllKinds", "fields": { "Names": [ "x", "\uDFFF\uD800" ] } } ] }""", false),
        ["an include path"] = ("""{ "name": "a", "children": [ { "include": "layouts/\uD800.json", "name": "b" } ] }""", false),
        ["a whole pair"] = ("""{ "name": "a\uD83D\uDE00", "tag": "\ud83d\ude00" }""", true),
        ["an escaped backslash before u"] = ("""{ "name": "a\\uD800" }""", true),
        ["a comment"] = ("""{ "name": "a" } // \uD800""", true),
    };

    public static TheoryData<string> HalfSurrogatePlaces => [.. HalfSurrogates.Keys];

    [Theory]
    [MemberData(nameof(HalfSurrogatePlaces))]
    public void Half_a_surrogate_pair_in_an_escape_is_an_error_naming_its_file(string place) => Guard.Test(() =>
    {
        var (json, loads) = HalfSurrogates[place];
        var scene = $$"""{ "scene": "S", "objects": [ {{json}}{{"\n"}} ] }""";
        SceneLoadException?[] errors =
        [
            LoadTemplateBothWays(SceneGen.Utf8(json)),
            Guard.LoadsOrFailsCleanly(() => Loader.ParseScene(scene, Inline), Inline),
            Guard.LoadsOrFailsCleanly(() => Loader.ParseScene(SceneGen.Utf8(scene), Inline), Inline),
        ];
        foreach (var error in errors)
        {
            Assert.True(loads == error is null, error?.Message ?? "loaded");
            Assert.True(error is null || error.Message.Contains("half a UTF-16 surrogate pair", StringComparison.Ordinal), error?.Message);
        }
    });

    /// <summary>
    /// Layout roots whose own name is wrong. Included, the entry's name replaces it, and such a layout used to load
    /// there while failing alone (a flipped byte made "o0 é" into "o/ é": seed f3_R671N7C0m).
    /// </summary>
    public static TheoryData<string> BadRootNames => ["\"o/ é\"", "\"\"", "3", "null", "[ \"a\" ]"];

    [Theory]
    [MemberData(nameof(BadRootNames))]
    public void A_layout_whose_own_name_is_wrong_fails_alone_and_included(string name) => Guard.Test(() =>
    {
        var error = LoadTemplateBothWays(SceneGen.Utf8($$"""{ "name": {{name}}, "children": [ { "name": "c" } ] }"""));

        Assert.NotNull(error);
        Assert.Contains("field 'name'", error.Message, StringComparison.Ordinal);
    });

    /// <summary>Byte sequences that are never UTF-8, wherever they are put into UTF-8 text.</summary>
    private static readonly Gen<byte[]> NotUtf8 = Gen.OneOf<byte[]>(
        [0x80], [0xBF], [0xC0, 0x80], [0xC1, 0xBF], [0xE0, 0x80, 0x80], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80],
        [0xF5], [0xFE], [0xFF], [0xC3], [0xE2, 0x82], [0xF0, 0x9F, 0x98]);

    private static Gen<(byte[] Bytes, int At, byte[] Bad)> WithBadBytes(Gen<string> files) =>
        files.Select(SceneGen.Utf8).SelectMany(bytes => Gen.Select(Gen.Int[0, bytes.Length], NotUtf8).Select(t => (bytes, t.Item1, t.Item2)));

    private static byte[] Insert((byte[] Bytes, int At, byte[] Bad) t) => [.. t.Bytes[..t.At], .. t.Bad, .. t.Bytes[t.At..]];

    [Fact]
    public void Invalid_utf8_anywhere_is_an_error_naming_the_file() => Guard.Test(() =>
    {
        WithBadBytes(SceneGen.Scene).Sample(
            t =>
            {
                var error = Guard.Fails(() => Loader.ParseScene(Insert(t), Inline), Inline);
                Assert.Contains("not UTF-8 text", error.Message, StringComparison.Ordinal);
            },
            iter: Iterations);
        WithBadBytes(SceneGen.Template).Sample(
            t =>
            {
                var error = LoadTemplateBothWays(Insert(t));
                Assert.NotNull(error);
                Assert.Contains("not UTF-8 text", error.Message, StringComparison.Ordinal);
            },
            iter: Iterations);
    });

    /// <summary>A path that names no object of a generated file: its names are "o0 é", "o1 é" and so on.</summary>
    private static readonly Gen<string> Nowhere = Gen.Select(SceneGen.Text, Gen.Int[0, 3], (t, depth) =>
        string.Join("/", Enumerable.Range(0, depth).Select(i => $"o{i} é").Append("nowhere" + t)));

    /// <summary>Fields that take a reference ({0} the dangling one, {1} one that resolves), and how the message names the one written.</summary>
    private static readonly (string Json, string Field)[] ReferenceFields =
    [
        ("\"Target\": {0}", "Target"), ("\"Anchor\": {0}", "Anchor"), ("\"Sound\": {0}", "Sound"),
        ("\"Levels\": [ {1}, {0} ]", "Levels[1]"), ("\"Point\": {{ \"Target\": {0} }}", "Point.Target"),
        ("\"Points\": [ {{ \"Target\": {1} }}, {{ \"Target\": {0} }} ]", "Points[1].Target"),
    ];

    private static string Dangler(int which, string path, string valid) =>
        $$"""{ "name": "Dangler", "components": [ { "type": "SoundSource" }, { "type": "AllKinds", "fields": { {{string.Format(null, ReferenceFields[which].Json, Ref(path), Ref(valid))}} } } ] }""";

    private static string Ref(string path) => $"{{ \"ref\": {JsonSerializer.Serialize(path)} }}";

    private static void AssertDangling(SceneLoadException? error, int which)
    {
        Assert.NotNull(error);
        Assert.True(
            error.Message.Contains($"object '", StringComparison.Ordinal)
            && error.Message.Contains($"field '{ReferenceFields[which].Field}'", StringComparison.Ordinal)
            && error.Message.Contains("points at no object", StringComparison.Ordinal),
            error.Message);
    }

    [Fact]
    public void A_dangling_reference_is_an_error_naming_the_object_and_field() => Guard.Test(() =>
    {
        var dangling = Gen.Select(Gen.Int[0, ReferenceFields.Length - 1], Nowhere);

        Gen.Select(SceneGen.Scene, dangling).Sample(
            (text, d) => AssertDangling(Guard.Fails(() => Loader.ParseScene(SceneGen.WithRoot(text, Dangler(d.Item1, d.Item2, "Dangler")), Inline), Inline), d.Item1),
            iter: Iterations);
        Gen.Select(SceneGen.Template, dangling).Sample(
            (text, d) => AssertDangling(LoadTemplateBothWays(SceneGen.Utf8(SceneGen.WithChild(text, Dangler(d.Item1, "~/" + d.Item2, "~")))), d.Item1),
            iter: Iterations);
    });

    /// <summary>Up to five template files, each including up to three of them (itself too).</summary>
    private static readonly Gen<int[][]> IncludeGraph = Gen.Int[1, 5].SelectMany(n => Gen.Int[0, n - 1].Array[0, 3].Array[n]);

    /// <summary>Objects a load of <paramref name="file"/> builds, or null when an include cycle is reachable from it.</summary>
    private static int? ObjectCount(int[][] graph, int file, List<int> chain)
    {
        if (chain.Contains(file))
        {
            return null;
        }

        chain.Add(file);
        var count = 1;
        foreach (var next in graph[file])
        {
            if (ObjectCount(graph, next, chain) is not { } n)
            {
                return null;
            }

            count += n;
        }

        chain.RemoveAt(chain.Count - 1);
        return count;
    }

    [Fact]
    public void Include_graphs_build_every_path_and_any_cycle_is_an_error() => Guard.Test(() =>
    {
        IncludeGraph.Sample(
            graph =>
            {
                var dir = $"graph-{Guid.NewGuid():N}";
                for (var i = 0; i < graph.Length; i++)
                {
                    var children = string.Join(", ", graph[i].Select((to, k) => $$"""{ "include": "{{dir}}/f{{to}}.json", "name": "c{{k}}" }"""));
                    Content.Write($"{dir}/f{i}.json", $$"""{ "name": "f{{i}}", "children": [ {{children}} ] }""");
                }

                var expected = ObjectCount(graph, 0, []);
                var alone = Guard.LoadsOrFailsCleanly(() => Loader.LoadObject($"{dir}/f0.json"), dir + "/");
                var inScene = Guard.LoadsOrFailsCleanly(() => Loader.ParseScene(IncludeScene($"{dir}/f0.json"), Inline), dir + "/");
                if (expected is null)
                {
                    Assert.Contains("include cycle", alone?.Message, StringComparison.Ordinal);
                    Assert.Contains("include cycle", inScene?.Message, StringComparison.Ordinal);
                }
                else
                {
                    Assert.Null(alone);
                    Assert.Null(inScene);
                    Assert.Equal(expected, CountObjects(Loader.LoadObject($"{dir}/f0.json")));
                }
            },
            iter: Iterations);
    });
}
