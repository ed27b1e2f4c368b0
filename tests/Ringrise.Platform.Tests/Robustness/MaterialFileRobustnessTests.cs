/*
 * Puts one material file into a fresh content directory and opens a ContentLibrary on it;
 * constructing the library is enough to read the file, with no Build call. The tests all go
 * through Open, which returns null when the library opened, or the load error once Guard has
 * checked its form. They feed it generated files, truncated and damaged copies, values of the
 * wrong kind, odd numbers and extreme sizes. The damage tests mean something only while the
 * undamaged generated files load, which the first test checks.
 */
using System.Text;
using CsCheck;
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Tests.Robustness;

/// <summary>
/// Material files, generated and damaged: the content library opens, or fails with a one-line
/// <see cref="SceneLoadException"/> naming the material file.
/// </summary>
public sealed class MaterialFileRobustnessTests : SceneFiles
{
    /// <summary>
    /// Hides System.IO.File inside this class. It is also the name that each error message must
    /// start with.
    /// </summary>
    private const string File = "materials/Gen.json";

    /// <summary>Opens a content directory of its own (samples run on several threads) with <paramref name="bytes"/> as its one material file.</summary>
    private static SceneLoadException? Open(byte[] bytes)
    {
        using var content = new ContentDir();
        content.WriteBytes(File, bytes);
        return Guard.LoadsOrFailsCleanly(() => new ContentLibrary(content.Root, content.Registry), File);
    }

    [Fact]
    public void Generated_material_files_load() => Guard.Test(() =>
        SceneGen.Material.Sample(text => Assert.Null(Open(Encoding.UTF8.GetBytes(text))), iter: Iterations));

    [Fact]
    public void Every_truncation_of_a_material_file_fails_cleanly() => Guard.Test(() =>
        SceneGen.Material.Where(text => text.Length is > 20 and < 600).Sample(
            text =>
            {
                var bytes = Encoding.UTF8.GetBytes(text);
                // Starts with an empty file and stops one byte short of the whole, which would
                // load. Each length opens a library of its own, hence the bound on the text size.
                for (var length = 0; length < bytes.Length; length++)
                {
                    Assert.NotNull(Open(bytes[..length]));
                }
            },
            iter: 2));

    [Fact]
    public void Damaged_material_files_open_or_fail_cleanly() => Guard.Test(() =>
    {
        // A mask is never zero, so a single flip always changes its byte: 0x7B with mask 0x01
        // becomes 0x7A. Two flips at one position can still cancel out.
        var flips = SceneGen.Material.Select(Encoding.UTF8.GetBytes).SelectMany(bytes =>
            Gen.Select(Gen.Int[0, bytes.Length - 1], Gen.Byte[1, 255]).Array[1, 6].Select(f => (bytes, f)));
        flips.Sample(
            t =>
            {
                // Flips are applied to a copy, so the generated sample keeps its valid bytes.
                var damaged = (byte[])t.bytes.Clone();
                foreach (var (at, mask) in t.f)
                {
                    damaged[at] ^= mask;
                }

                // The result is ignored because a flip may leave a valid file, for example by
                // changing a letter in a name. The check is that Open itself does not throw.
                Open(damaged);
            },
            iter: Iterations);

        // The position may equal the length, which appends. Inserting inside a character is
        // invalid as well: C3 A9 with 80 put in the middle reads as C3 80 followed by a stray A9.
        var inserted = SceneGen.Material.Select(Encoding.UTF8.GetBytes).SelectMany(bytes =>
            Gen.Select(Gen.Int[0, bytes.Length], Gen.OneOf<byte[]>([0x80], [0xC0, 0xAF], [0xED, 0xB0, 0x80], [0xFF])).Select(t => (bytes, t.Item1, t.Item2)));
        // If the file loaded, the message is null and Contains fails, so no separate check for an
        // error is needed.
        inserted.Sample(
            t => Assert.Contains("not UTF-8 text", Open([.. t.bytes[..t.Item2], .. t.Item3, .. t.bytes[t.Item2..]])?.Message, StringComparison.Ordinal),
            iter: Iterations);
    });

    /// <summary>Each key of a material file with values of every JSON kind; the kinds it takes; the key the message names.</summary>
    [Theory]
    [InlineData("name", "String", "name")]
    [InlineData("shader", "String", "shader")]
    [InlineData("color", "String Array", "color")]
    [InlineData("colors", "Object", "colors")]
    [InlineData("colors.X", "String Array", "colors.X")]
    [InlineData("floats", "Object", "floats")]
    [InlineData("floats.X", "Number", "floats.X")]
    public void A_value_of_the_wrong_kind_under_any_key_is_an_error_naming_the_key(string key, string accepted, string named) => Guard.Test(() =>
    {
        string[] probes = ["true", "0", "1.5", "\"text\"", "[]", "[1, 1, 1]", "{}", "null"];
        foreach (var json in probes)
        {
            // A dotted key is nested in its parent object, and the message must then name the
            // whole path, such as colors.X.
            var text = key switch
            {
                "colors.X" => $$"""{ "colors": { "X": {{json}} } }""",
                "floats.X" => $$"""{ "floats": { "X": {{json}} } }""",
                _ => $$"""{ "{{key}}": {{json}} }""",
            };
            // These names must match the words in the accepted lists above.
            var kind = json switch
            {
                "true" => "True",
                "0" or "1.5" => "Number",
                "null" => "Null",
                _ when json.StartsWith('"') => "String",
                _ when json.StartsWith('[') => "Array",
                _ => "Object",
            };

            var error = Open(Encoding.UTF8.GetBytes(text));

            // The check goes one way: a wrong kind must fail, but an accepted kind may fail too.
            // For color, true must be refused, while [] may be refused for its content, and the
            // error must then still name the field.
            if (!accepted.Split(' ').Contains(kind))
            {
                Assert.True(error is not null, $"{key} = {json} loaded");
            }

            if (error is not null)
            {
                Assert.Contains($"field '{named}'", error.Message, StringComparison.Ordinal);
            }
        }
    });

    [Theory]
    [InlineData("""{ "floats": { "_ZTest": 1e39 } }""", false)]
    [InlineData("""{ "floats": { "_ZTest": 1099511627776 } }""", true)]
    [InlineData("""{ "floats": { "_ZTest": -0 } }""", true)]
    [InlineData("""{ "floats": { "_ZTest": "NaN" } }""", false)]
    [InlineData("""{ "floats": { "_ZTest": NaN } }""", false)]
    [InlineData("""{ "color": [1, 1, 1e39] }""", false)]
    [InlineData("""{ "colors": { "_OutlineColor": [-0, 0, 0, 1] } }""", true)]
    [InlineData("""{ "floats": { "_ZTest": 1, "_ZTest": 2 } }""", true)]
    [InlineData("""{ "name": "A", "name": "B" }""", false)]
    public void Huge_odd_and_repeated_numbers(string text, bool loads) => Guard.Test(() =>
    {
        // 1e39 is beyond the float maximum of about 3.4e38, while 1099511627776 fits. A bare NaN
        // is not JSON. A repeated key is accepted inside floats but refused at the top level.
        var error = Open(Encoding.UTF8.GetBytes(text));

        // The is pattern binds tighter than ==, so this compares loads with (error is null).
        Assert.True(loads == error is null, error?.Message ?? "loaded");
    });

    [Theory]
    [InlineData("deep arrays")]
    [InlineData("deep objects")]
    [InlineData("long name")]
    [InlineData("long property name")]
    [InlineData("long shader")]
    public void Deep_nesting_and_long_strings_fail_cleanly_or_load(string what) => Guard.Test(() =>
    {
        // Unbounded recursion over this many levels could overflow the stack, which .NET code
        // cannot catch and which would end the whole test run.
        var deep = 10_000;
        var text = what switch
        {
            "deep arrays" => $$"""{ "color": {{new string('[', deep)}}{{new string(']', deep)}} }""",
            "deep objects" => $$"""{ "colors": {{string.Concat(Enumerable.Repeat("{ \"a\": ", deep))}}1{{new string('}', deep)}} }""",
            "long name" => $$"""{ "name": "{{new string('n', 1_000_000)}}" }""",
            "long property name" => $$"""{ "floats": { "{{new string('p', 1_000_000)}}": "x" } }""",
            _ => $$"""{ "shader": "{{new string('s', 1_000_000)}}" }""",
        };

        var error = Open(Encoding.UTF8.GetBytes(text));

        // Only the long name loads. For the others, Guard allows 600 characters beyond the file
        // name, so a message cannot quote the million-character key or shader in full.
        Assert.True((what == "long name") == (error is null), error?.Message ?? "loaded");
    });
}
