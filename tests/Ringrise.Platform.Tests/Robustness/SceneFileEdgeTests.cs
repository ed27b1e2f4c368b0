/*
 * Drives the scene loader, and the content library for materials and scene names, with malformed
 * or extreme input. A typical test builds JSON text, hands it to the loader inside a Guard method
 * that returns the error or null, compares that with whether the case should load, then looks for
 * telling words in the message. Text passed straight to ParseScene is reported under the name
 * Inline, while layouts, materials and include chains must be written to Content before the load
 * that reads them. For the deep, long-string and encoding cases the theory data carries only
 * dictionary keys, and the test looks up the delegate that makes the text or bytes.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using CsCheck;
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Tests.Robustness;

/// <summary>
/// Hand-picked bad input for scene, template and layout files: wrong kinds of value in every field and key, huge and odd
/// numbers, nesting 10,000 deep, very long strings, byte-order marks and empty files, and files that would make the
/// loader do far more work than their size suggests.
/// </summary>
public sealed class SceneFileEdgeTests : SceneFiles
{
    /// <summary>One value of each JSON kind.</summary>
    private static readonly (string Json, JsonValueKind Kind)[] Probes =
    [
        ("true", JsonValueKind.True), ("false", JsonValueKind.False), ("0", JsonValueKind.Number), ("1.5", JsonValueKind.Number),
        ("\"text\"", JsonValueKind.String), ("[]", JsonValueKind.Array), ("{}", JsonValueKind.Object), ("null", JsonValueKind.Null),
    ];

    /// <summary>The kinds of JSON value a field of this type can hold at all (a value of such a kind may still be wrong).</summary>
    private static JsonValueKind[] AcceptedKinds(Type type)
    {
        // A nullable field takes what its inner type takes, plus null: int? gives Number from the
        // recursive call and then Null. The inner type is a value type, so the recursion never
        // adds Null itself.
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return [.. AcceptedKinds(inner), JsonValueKind.Null];
        }

        // The order of the arms matters. bool is a primitive, and enums and Color are value types,
        // so each must be matched before the wider test that would also catch it and give the
        // wrong kinds. What reaches the value-type, array and generic arm is written as a JSON
        // array; any other class is written as an object.
        JsonValueKind[] kinds = type switch
        {
            _ when type == typeof(bool) => [JsonValueKind.True, JsonValueKind.False],
            _ when type.IsPrimitive => [JsonValueKind.Number],
            _ when type == typeof(string) || type.IsEnum => [JsonValueKind.String],
            _ when type == typeof(Render.Color) => [JsonValueKind.String, JsonValueKind.Array],
            _ when type.IsValueType || type.IsArray || type.IsGenericType => [JsonValueKind.Array],
            _ => [JsonValueKind.Object],
        };
        // A reference type may also be null, so string ends up with String and Null, while int
        // keeps Number alone.
        return type.IsValueType ? kinds : [.. kinds, JsonValueKind.Null];
    }

    /// <summary>
    /// Each key must also be the name of an instance field of AllKinds, because the test looks the
    /// field up by reflection and throws ArgumentException when it is not there.
    /// </summary>
    public static TheoryData<string> FieldNames => [.. SceneGen.FieldValues.Keys];

    /// <summary>
    /// The kind check runs one way only: a kind the type cannot hold must fail, but an accepted
    /// kind may fail too, as 1.5 does for a whole-number field. Whichever way an error arises, it
    /// must name the object, the component and the field.
    /// </summary>
    [Theory]
    [MemberData(nameof(FieldNames))]
    public void A_value_of_the_wrong_kind_in_any_field_is_an_error_naming_the_field(string field) => Guard.Test(() =>
    {
        var type = (typeof(AllKinds).GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic) ?? throw new ArgumentException(field)).FieldType;
        foreach (var (json, kind) in Probes)
        {
            // With two dollar signs only double braces are filled in, so the single braces stay as
            // JSON. For Count and the probe true the fields read { "Count": true }.
            var text = $$"""{ "scene": "Kinds", "objects": [ { "name": "Holder", "components": [ { "type": "AllKinds", "fields": { "{{field}}": {{json}} } } ] } ] }""";
            var error = Guard.LoadsOrFailsCleanly(() => Loader.ParseScene(text, Inline), Inline);
            if (!AcceptedKinds(type).Contains(kind))
            {
                Assert.True(error is not null, $"{field} = {json} loaded");
            }

            if (error is not null)
            {
                // The quote after the field name is left open, so a message that goes on from the
                // name to a place inside the value passes as well.
                Assert.True(error.Message.Contains($"object 'Holder', component 'AllKinds', field '{field}", StringComparison.Ordinal), error.Message);
            }
        }
    });

    /// <summary>A file with every structural key, and the kinds each key accepts.</summary>
    public static TheoryData<string, string> StructuralKeys => new()
    {
        { "scene", "String" },
        { "objects", "Array" },
        { "name", "String" },
        { "tag", "String Null" },
        { "active", "True False" },
        { "position", "Array" },
        { "rotation", "Array" },
        { "scale", "Array" },
        { "components", "Array" },
        { "children", "Array" },
        { "type", "String" },
        { "enabled", "True False" },
        { "fields", "Object" },
        { "include", "String" },
        { "include.name", "String" },
        { "include.position", "Array" },
    };

    /// <summary>
    /// Each run puts all the probes, one after another, in the place of a single key and leaves
    /// every other key valid, so an error can only come from the key under test. The accepted kinds
    /// are JsonValueKind names separated by spaces.
    /// </summary>
    [Theory]
    [MemberData(nameof(StructuralKeys))]
    public void A_value_of_the_wrong_kind_in_any_structural_key_is_an_error_naming_the_key(string key, string accepted) => Guard.Test(() =>
    {
        foreach (var (json, kind) in Probes)
        {
            // Gives the probe for the key under test and the valid text for all others: with key
            // "tag" and probe 0 the holder gets "tag": 0 and keeps its name "Holder".
            string V(string k, string valid) => k == key ? json : valid;
            // The pieces are built from the inside out, since each becomes the valid value of a
            // key further out. When the key under test is "components" or "objects", the probe
            // replaces the whole nested piece.
            var component = $$"""[ { "type": {{V("type", "\"AllKinds\"")}}, "enabled": {{V("enabled", "false")}}, "fields": {{V("fields", "{ \"Count\": 1 }")}} } ]""";
            var holder = $$"""
                { "name": {{V("name", "\"Holder\"")}}, "tag": {{V("tag", "\"T\"")}}, "active": {{V("active", "true")}},
                  "position": {{V("position", "[1, 2, 3]")}}, "rotation": {{V("rotation", "[0, 90, 0]")}}, "scale": {{V("scale", "[1, 1, 1]")}},
                  "components": {{V("components", component)}}, "children": {{V("children", "[ { \"name\": \"Child\" } ]")}} }
                """;
            // An include entry has its own name and position, tested under the keys "include.name"
            // and "include.position" so that they are not mixed up with those of the plain object.
            var include = $$"""{ "include": {{V("include", $"\"{SceneGen.FixedTemplate}\"")}}, "name": {{V("include.name", "\"Copy\"")}}, "position": {{V("include.position", "[0, 1, 0]")}} }""";
            var text = $$"""{ "scene": {{V("scene", "\"Keys\"")}}, "objects": {{V("objects", $"[ {holder}, {include} ]")}} }""";
            var error = Guard.LoadsOrFailsCleanly(() => Loader.ParseScene(text, Inline), Inline);
            if (!accepted.Split(' ').Contains(kind.ToString()))
            {
                Assert.True(error is not null, $"{key} = {json} loaded");
            }

            if (error is not null)
            {
                // The prefix is only this test's way to tell two keys apart; the file says "name",
                // so "include.name" is cut to its last part before the search.
                Assert.True(error.Message.Contains(key.Split('.')[^1], StringComparison.Ordinal), error.Message);
            }
        }
    });

    /// <summary>
    /// The limits follow the field's type. Speed refuses 1e39, which is beyond a float, but takes
    /// 1e-50, which is merely too small to tell from zero; Precise takes 1e39 and refuses 1e309,
    /// beyond a double. Whole-number fields refuse 1.0 and 1e2 although both are whole in value,
    /// and Big refuses 9223372036854775808, one more than a long can hold. A Quat of four zeros is
    /// refused, while a V3 of zeros loads.
    /// </summary>
    [Theory]
    [InlineData("Speed", "1e39", false)]
    [InlineData("Speed", "-1e39", false)]
    [InlineData("Speed", "3.4028234e38", true)]
    [InlineData("Speed", "-0", true)]
    [InlineData("Speed", "1e-50", true)]
    [InlineData("Speed", "\"NaN\"", false)]
    [InlineData("Speed", "NaN", false)]
    [InlineData("Speed", "Infinity", false)]
    [InlineData("Precise", "1e39", true)]
    [InlineData("Precise", "1e309", false)]
    [InlineData("Precise", "-0", true)]
    [InlineData("Count", "1099511627776", false)]
    [InlineData("Count", "-1099511627776", false)]
    [InlineData("Count", "2147483647", true)]
    [InlineData("Count", "-2147483648", true)]
    [InlineData("Count", "-0", true)]
    [InlineData("Count", "1e2", false)]
    [InlineData("Count", "1.0", false)]
    [InlineData("Big", "1099511627776", true)]
    [InlineData("Big", "9223372036854775808", false)]
    [InlineData("Small", "-0", true)]
    [InlineData("Small", "255", true)]
    [InlineData("MaybeCount", "1099511627776", false)]
    [InlineData("Ints", "[1, 1099511627776]", false)]
    [InlineData("V3", "[1e39, 0, 0]", false)]
    [InlineData("V3", "[-0, -0, -0]", true)]
    [InlineData("Euler", "[1e38, -1e38, 0]", true)]
    [InlineData("Quat", "[0, 0, 0, -0]", false)]
    [InlineData("Floats", "[1, 1, 1e39]", false)]
    [InlineData("Normals", "{ \"data\": [[0, 1e39, 0]] }", false)]
    public void Huge_and_odd_numbers_are_read_or_rejected_by_the_field_type(string field, string json, bool loads) => Guard.Test(() =>
    {
        var text = $$"""{ "scene": "Numbers", "objects": [ { "name": "Holder", "components": [ { "type": "AllKinds", "fields": { "{{field}}": {{json}} } } ] } ] }""";

        var error = Guard.LoadsOrFailsCleanly(() => Loader.ParseScene(text, Inline), Inline);

        // The is test binds tighter than ==, so this reads loads == (error is null): the case
        // passes when it loads and should, or fails and should.
        Assert.True(loads == error is null, error?.Message ?? "loaded");
        // Only array values are held to naming the field. Bare NaN and Infinity are not JSON at
        // all, so they can fail while the text is parsed, before any field is looked at.
        if (error is not null && json.StartsWith('['))
        {
            Assert.Contains($"field '{field}", error.Message, StringComparison.Ordinal);
        }
    });

    private const int Deep = 10_000;

    /// <summary>
    /// Wraps the inner text in Deep copies of the opening and closing text. At a depth of two, "[",
    /// "1" and "]" would give [[1]].
    /// </summary>
    private static string Nest(string open, string inner, string close) =>
        string.Concat(Enumerable.Repeat(open, Deep)) + inner + string.Concat(Enumerable.Repeat(close, Deep));

    private static string Holder(string fields) =>
        $$"""{ "scene": "Deep", "objects": [ { "name": "Holder", "components": [ { "type": "AllKinds", "fields": { {{fields}} } } ] } ] }""";

    /// <summary>
    /// Each of these levels opens an object and an array, so the JSON is nested twice as deep as
    /// the objects are.
    /// </summary>
    private static string DeepChildren => "{ \"scene\": \"Deep\", \"objects\": [ " + Nest("{ \"name\": \"n\", \"children\": [ ", "{ \"name\": \"leaf\" }", " ] }") + " ] }";

    /// <summary>Where 10,000 levels of nesting go, and the file the error must name (made when a test asks, not at discovery).</summary>
    private static readonly Dictionary<string, (Func<string> Text, string File)> DeepFiles = new()
    {
        ["a field holding arrays"] = (() => Holder("\"Ints\": " + Nest("[", "1", "]")), Inline),
        ["a field holding objects"] = (() => Holder("\"Point\": " + Nest("{ \"Label\": ", "\"x\"", " }")), Inline),
        ["a record list"] = (() => Holder("\"NormalLists\": " + Nest("[", "{ \"data\": [] }", "]")), Inline),
        ["a reference"] = (() => Holder("\"Target\": " + Nest("{ \"ref\": ", "\"Holder\"", " }")), Inline),
        ["object children"] = (() => DeepChildren, Inline),
        ["the file itself"] = (() => Nest("[", "", "]"), Inline),
        ["the file itself, as objects"] = (() => Nest("{ \"scene\": ", "\"x\"", " }"), Inline),
        ["an included layout"] = (() => IncludeScene("layouts/deep.json"), "layouts/deep.json"),
    };

    public static TheoryData<string> DeepPlaces => [.. DeepFiles.Keys];

    /// <summary>
    /// An overflowing stack ends the whole process and cannot be caught, so the loader has to
    /// notice the depth and report it as an ordinary error. That error must name the file that
    /// holds the nesting, which for the included layout is the layout and not the inline scene.
    /// </summary>
    [Theory]
    [MemberData(nameof(DeepPlaces))]
    public void Nesting_ten_thousand_deep_fails_cleanly_without_overflowing_the_stack(string where) => Guard.Test(() =>
    {
        var (make, file) = DeepFiles[where];
        var text = make();
        // Written for every case but read only by the one that includes it; it must exist before
        // the parse.
        Content.Write("layouts/deep.json", Nest("{ \"name\": \"n\", \"children\": [ ", "{ \"name\": \"leaf\" }", " ] }"));

        var error = Guard.Fails(() => Loader.ParseScene(text, Inline), file);
        // The same text goes in once as a string and once as UTF-8 bytes, so both overloads of
        // ParseScene have to refuse it.
        Guard.Fails(() => Loader.ParseScene(Encoding.UTF8.GetBytes(text), Inline), file);

        Assert.True(error.Message.Contains("depth", StringComparison.Ordinal), where + ": " + error.Message);
    });

    [Fact]
    public void The_deepest_accepted_nesting_loads_on_a_one_megabyte_stack()
    {
        // Children nested to the parse limit in each file of an include chain as long as allowed: the most
        // recursion a file can ask of the loader. A game thread has at least this much stack.
        var levels = (SceneFileLoader.MaxJsonDepth / 2) - 1;
        for (var i = 0; i < SceneFileLoader.MaxIncludeDepth; i++)
        {
            // Every file but the last ends in an include of the next one, so the chain f0, f1 and
            // so on uses up the allowed include depth; the last ends in a plain object.
            var inner = i == SceneFileLoader.MaxIncludeDepth - 1 ? "{ \"name\": \"end\" }" : $"{{ \"include\": \"chain/f{i + 1}.json\" }}";
            var text = inner;
            for (var level = 0; level < levels - 1; level++)
            {
                // Wraps from the inside out, so level 0 is the parent of the innermost object and
                // the highest level is the root of the file.
                text = $"{{ \"name\": \"f{i}-{level}\", \"children\": [ {text} ] }}";
            }

            Content.Write($"chain/f{i}.json", text);
        }

        SceneObject? root = null;
        Exception? failure = null;
        // The load runs on its own thread because the stack size can only be set when a thread is
        // made; the last argument, 1024 * 1024 bytes, is that size.
        var thread = new Thread(
            () =>
            {
                // An exception that leaves a thread's delegate ends the process instead of failing
                // the test, so a load error is stored and asserted on the test's own thread.
                try
                {
                    root = Loader.LoadObject("chain/f0.json");
                }
                catch (SceneLoadException ex)
                {
                    failure = ex;
                }
            },
            1024 * 1024);
        thread.Start();
        // root and failure are set by the other thread, so they are read only once Join has
        // reported that it finished.
        Assert.True(thread.Join(Guard.Limit), "the load did not finish");

        Assert.Null(failure);
        var depth = 0;
        for (var t = root!.Transform; t.Children.Count > 0; t = t.Children[0])
        {
            depth++;
        }

        // Each file adds levels - 1 wrapping objects. An include becomes the root of the included
        // file and adds no level of its own, so the steps down to "end" are that number times the
        // count of files.
        Assert.Equal(SceneFileLoader.MaxIncludeDepth * (levels - 1), depth);
    }

    private static readonly string Long = new('x', 1_000_000);

    /// <summary>A scene with one very long string in some place, and whether it loads.</summary>
    private static readonly Dictionary<string, (Func<string> Text, bool Loads)> LongStringFiles = new()
    {
        ["scene name"] = (() => $$"""{ "scene": "{{Long}}", "objects": [] }""", true),
        ["object name"] = (() => Fields("\"Speed\": \"fast\"", name: Long), false),
        ["tag"] = (() => $$"""{ "scene": "Long", "objects": [ { "name": "A", "tag": "{{Long}}" } ] }""", true),
        ["text field"] = (() => Fields($"\"Label\": \"{Long}\""), true),
        ["list of texts"] = (() => Fields($"\"Names\": [ \"{Long}\", \"{Long}\" ]"), true),
        ["unknown field"] = (() => Fields($"\"{Long}\": 1"), false),
        ["unknown object key"] = (() => $$"""{ "scene": "Long", "objects": [ { "name": "A", "{{Long}}": 1 } ] }""", false),
        ["component type"] = (() => $$"""{ "scene": "Long", "objects": [ { "name": "A", "components": [ { "type": "{{Long}}" } ] } ] }""", false),
        ["include path"] = (() => $$"""{ "scene": "Long", "objects": [ { "include": "{{Long}}" } ] }""", false),
        ["reference path"] = (() => Fields($"\"Target\": {{ \"ref\": \"{Long}\" }}"), false),
        ["reference of many steps"] = (() => Fields($"\"Target\": {{ \"ref\": \"{string.Join('/', Enumerable.Repeat("Holder", 100_000))}\" }}"), false),
        ["enum value"] = (() => Fields($"\"Mode\": \"{Long}\""), false),
        ["colour"] = (() => Fields($"\"Hex\": \"#{Long}\""), false),
        ["asset path"] = (() => Fields($"\"Mat\": {{ \"asset\": \"{Long}\" }}"), false),
        ["number of many digits"] = (() => Fields($"\"Speed\": 1{new string('0', 100_000)}"), false),
        ["whole number of many digits"] = (() => Fields($"\"Count\": 1{new string('0', 100_000)}"), false),
        ["misspelt literal"] = (() => Fields($"\"Flag\": tru{Long}"), false),
        ["unclosed string"] = (() => Fields($"\"Label\": \"{Long}"), false),
    };

    /// <summary>
    /// The name can be replaced so that the "object name" case joins a million-character name with
    /// a wrong Speed: the name alone is no error, but the message about Speed then has a very long
    /// object name to deal with.
    /// </summary>
    private static string Fields(string fields, string name = "Holder") =>
        $$"""{ "scene": "Long", "objects": [ { "name": "{{name}}", "components": [ { "type": "AllKinds", "fields": { {{fields}} } } ] } ] }""";

    public static TheoryData<string> LongStringPlaces => [.. LongStringFiles.Keys];

    /// <summary>
    /// The entry holds a delegate, so the huge text is made only while the test runs and the test's
    /// own argument stays a short label. Names, tags and texts load at any of these lengths; a long
    /// value fails where it must match something known or fit a number.
    /// </summary>
    [Theory]
    [MemberData(nameof(LongStringPlaces))]
    public void A_very_long_string_loads_or_fails_with_a_short_message(string place) => Guard.Test(() =>
    {
        var (text, loads) = LongStringFiles[place];

        var error = Guard.LoadsOrFailsCleanly(() => Loader.ParseScene(text(), Inline), Inline);

        Assert.True(loads == error is null, error?.Message ?? "loaded");
    });

    /// <summary>
    /// Each file holds an é so that the encoding matters. In UTF-8 it takes two bytes; in Latin-1
    /// it is the single byte 0xE9 followed here by a quote, which is not valid UTF-8. With plain
    /// ASCII text the Latin-1 case would have loaded.
    /// </summary>
    private static readonly Dictionary<string, string> ValidFiles = new()
    {
        ["scene"] = """{ "scene": "S", "objects": [ { "name": "A", "components": [ { "type": "AllKinds", "fields": { "Label": "é" } } ] } ] }""",
        ["layout"] = """{ "name": "Lé", "children": [ { "name": "Child" } ] }""",
        ["material"] = """{ "name": "Mé", "color": "#FFFFFF", "floats": { "_ZTest": 8 } }""",
    };

    /// <summary>
    /// Turns the text of a valid file into the bytes to store, and says whether they load. Only a
    /// single UTF-8 mark, 0xEF 0xBB 0xBF, before the text is accepted. GetBytes never writes a
    /// mark, so the cases that want one add GetPreamble themselves.
    /// </summary>
    private static readonly Dictionary<string, (Func<string, byte[]> Bytes, bool Loads)> Encodings = new()
    {
        ["a byte-order mark, then the file"] = (text => [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text)], true),
        ["two byte-order marks"] = (text => [0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text)], false),
        ["a byte-order mark alone"] = (_ => [0xEF, 0xBB, 0xBF], false),
        ["half a byte-order mark"] = (text => [0xEF, 0xBB, .. Encoding.UTF8.GetBytes(text)], false),
        ["nothing"] = (_ => [], false),
        ["white space"] = (_ => " \r\n\t "u8.ToArray(), false),
        ["a comment alone"] = (_ => "// nothing here\n"u8.ToArray(), false),
        ["zero bytes"] = (_ => new byte[16], false),
        ["UTF-16 with its mark"] = (text => [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(text)], false),
        ["UTF-16 big-endian"] = (text => Encoding.BigEndianUnicode.GetBytes(text), false),
        ["UTF-32 with its mark"] = (text => [.. Encoding.UTF32.GetPreamble(), .. Encoding.UTF32.GetBytes(text)], false),
        ["Latin-1"] = (text => Encoding.Latin1.GetBytes(text), false),
    };

    /// <summary>
    /// Pairs every kind of file with every encoding: 3 kinds and 12 encodings make 36 cases.
    /// </summary>
    public static TheoryData<string, string> EncodingCases
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var kind in ValidFiles.Keys)
            {
                foreach (var encoding in Encodings.Keys)
                {
                    data.Add(kind, encoding);
                }
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(EncodingCases))]
    public void Byte_order_marks_other_encodings_and_empty_files(string kind, string encoding) => Guard.Test(() =>
    {
        var (bytes, loads) = Encodings[encoding];
        // The kind picks the folder here and the reader below. A scene is loaded directly, a
        // layout is reached through an include in an inline scene, and a material is read when a
        // ContentLibrary is constructed, so its error comes out of the constructor. In all three
        // the error must name this file.
        var file = kind switch
        {
            "scene" => "scenes/s.json",
            "layout" => "layouts/l.json",
            _ => "materials/M.json",
        };
        Content.WriteBytes(file, bytes(ValidFiles[kind]));

        var error = kind switch
        {
            "scene" => Guard.LoadsOrFailsCleanly(() => Loader.LoadScene(file), file),
            "layout" => Guard.LoadsOrFailsCleanly(() => Loader.ParseScene(IncludeScene(file), Inline), file),
            _ => Guard.LoadsOrFailsCleanly(() => new ContentLibrary(Content.Root, Content.Registry), file),
        };

        Assert.True(loads == error is null, error?.Message ?? "loaded");
    });

    [Fact]
    public void Thousands_of_references_into_thousands_of_siblings_resolve() => Guard.Test(() =>
    {
        // Every step of a reference path is a name among siblings: looked up one sibling at a time, the load time grew
        // with the square of the count (40,000 took over a minute).
        const int count = 30_000;
        // Child i points at child count - 1 - i, so c0 refers to c29999 and c29999 back to c0.
        // Half of the references therefore name an object that comes later in the file.
        var children = string.Join(",\n", Enumerable.Range(0, count).Select(i =>
            $$"""{ "name": "c{{i}}", "components": [ { "type": "AllKinds", "fields": { "Target": { "ref": "Row/c{{count - 1 - i}}" } } } ] }"""));
        var text = $$"""{ "scene": "Wide", "objects": [ { "name": "Row", "children": [ {{children}} ] } ] }""";

        var scene = (Scene.Scene)Guard.Timed(() => Loader.ParseScene(text, Inline));

        var row = scene.Roots[0].Transform.Children;
        Assert.Equal(count, row.Count);
        // Checks the same instance at both ends: a reference forward to the last child and one
        // back to the first.
        Assert.Same(row[count - 1].Object, row[0].Object.GetComponent<AllKinds>()!.Target);
        Assert.Same(row[0].Object, row[count - 1].Object.GetComponent<AllKinds>()!.Target);
    });

    /// <summary>Writes files bomb/b0 … b15, each including the next three times.</summary>
    private void WriteIncludeBomb()
    {
        // The last file, b15, is a single leaf. A file's object count is one plus three times that
        // of the next: b15 gives 1, b14 gives 4, b13 gives 13.
        const int files = 16;
        for (var i = 0; i < files; i++)
        {
            var next = i == files - 1 ? null : $$"""{ "include": "bomb/b{{i + 1}}.json", "name": "n" }""";
            Content.Write($"bomb/b{i}.json", next is null ? """{ "name": "leaf" }""" : $$"""{ "name": "b{{i}}", "children": [ {{next}}, {{next}}, {{next}} ] }""");
        }
    }

    /// <summary>
    /// The loader has to count objects across the whole include tree, as no single file here holds
    /// more than four entries. The smaller load starts at b8, which leaves eight files: 1 + 3 + 9
    /// and so on up to 3^7 makes 3,280.
    /// </summary>
    [Fact]
    public void Includes_that_multiply_into_too_many_objects_are_an_error() => Guard.Test(() =>
    {
        // Sixteen small files, each including the next three times, would build 3^15 copies of the last one.
        WriteIncludeBomb();

        // The error may name any file of the chain, since the limit can be reached in whichever
        // one is being read at the time; only the folder is fixed.
        var error = Guard.Fails(() => Loader.ParseScene(IncludeScene("bomb/b0.json"), Inline), "bomb/");

        Assert.Contains($"more than {SceneFileLoader.MaxObjects} objects", error.Message, StringComparison.Ordinal);

        // Eight files down the same chain build 3,280 objects, which is fine.
        Assert.Equal(3280, CountObjects(Loader.LoadObject("bomb/b8.json")));
    });

    /// <summary>
    /// The word {outside} is swapped for the name of a real file beside the content directory. As
    /// that file exists and is a valid layout, the refusal must come from where it lies and not
    /// from a failed read.
    /// </summary>
    [Theory]
    [InlineData("../{outside}")]
    [InlineData("layouts/../../{outside}")]
    [InlineData("layouts/../../../../../../../../../../../dev/zero")]
    public void An_include_outside_the_content_directory_is_an_error(string include) => Guard.Test(() =>
    {
        // The name is built from the content directory's own name, so tests with different
        // directories do not write to the same outside file.
        var name = Path.GetFileName(Content.Root) + "-outside.json";
        var outside = Path.Combine(Path.GetDirectoryName(Content.Root)!, name);
        File.WriteAllText(outside, """{ "name": "Outside" }""");
        // The file lies outside Content, so it is deleted here even when an assertion fails.
        try
        {
            var text = $$"""{ "scene": "Out", "objects": [ { "include": "{{include.Replace("{outside}", name, StringComparison.Ordinal)}}", "name": "O" } ] }""";

            var error = Guard.Fails(() => Loader.ParseScene(text, Inline), Inline);

            Assert.Contains("field 'include'", error.Message, StringComparison.Ordinal);
            Assert.Contains("inside the content directory", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(outside);
        }
    });

    [Fact]
    public void A_file_that_never_ends_is_refused_unread() => Guard.Test(() =>
    {
        // A device reports no length; reading it used to grow until memory ran out.
        var error = Guard.Fails(() => Loader.LoadScene("/dev/zero"), "/dev/zero");

        // Where the system has no such device the load must still fail, but for another reason, so
        // the wording is checked only where the device exists.
        if (File.Exists("/dev/zero"))
        {
            Assert.Contains("not a regular file", error.Message, StringComparison.Ordinal);
        }
    });

    /// <summary>
    /// Two leading dots in a file name are not a step up to the parent. The layout has a number as
    /// its tag, so an error about 'tag' that names the layout shows the file was found and read
    /// rather than refused for its path.
    /// </summary>
    [Fact]
    public void An_include_whose_name_starts_with_two_dots_stays_inside() => Guard.Test(() =>
    {
        Content.Write("layouts/..odd.json", """{ "name": "Odd", "tag": 5 }""");

        var error = Guard.Fails(() => Loader.ParseScene(IncludeScene("layouts/..odd.json"), Inline), "layouts/..odd.json");

        Assert.Contains("field 'tag'", error.Message, StringComparison.Ordinal);
    });

    /// <summary>Text a file may give as a component type or a scene name: registered names in other cases, paths, odd characters.</summary>
    private static readonly Gen<string> Names = Gen.Frequency(
        (3, SceneGen.Text),
        (1, Gen.OneOf("soundsource", "SOUNDSOURCE", " SoundSource", "SoundSource ", "Sound Source", "Ringrise.Platform.Audio.SoundSource",
            "AllKinds\0", "S", "Demo", "../scenes/Demo", "scenes/Demo", ".", "..", "/", "\\", "\0", "con", "Demo.json")));

    /// <summary>
    /// The registry decides what is right: the load must fail exactly when Find gives null for the
    /// name. Names that differ only in case, spaces or a namespace prefix are thus held to the
    /// registry's own answer.
    /// </summary>
    [Fact]
    public void Only_registered_component_names_build_and_any_other_is_an_unknown_type() => Guard.Test(() =>
        Names.Sample(
            name =>
            {
                // Serialize adds the quotes and escapes quotes, backslashes and control
                // characters, so any generated name stays one JSON string and cannot break the
                // text around it.
                var text = $$"""{ "scene": "Types", "objects": [ { "name": "A", "components": [ { "type": {{JsonSerializer.Serialize(name)}} } ] } ] }""";

                var error = Guard.LoadsOrFailsCleanly(() => Loader.ParseScene(text, Inline), Inline);

                Assert.Equal(Content.Registry.Find(name) is null, error is not null);
                if (error is not null)
                {
                    Assert.Contains("unknown component type", error.Message, StringComparison.Ordinal);
                }
            },
            iter: Iterations));

    /// <summary>
    /// "Demo" is the only scene written, so every other name must fail, including near ones such as
    /// "scenes/Demo" and "Demo.json".
    /// </summary>
    [Fact]
    public void Any_scene_name_builds_that_scene_or_is_an_unknown_scene() => Guard.Test(() =>
    {
        Content.Write("scenes/Demo.json", """{ "scene": "Demo", "objects": [] }""");
        var library = new ContentLibrary(Content.Root, Content.Registry);

        Names.Sample(
            name =>
            {
                // An unknown name has no file to report, so the error is matched by how its
                // message starts.
                var error = Guard.LoadsOrFailsCleanly(() => library.Build(name), "Unknown scene '", prefix: true);

                Assert.Equal(name != "Demo", error is not null);
            },
            iter: Iterations);
    });
}
