/*
 * Builds the JSON text of random scenes, templates and materials from small CsCheck generators
 * that combine into JsonNode trees. References are drawn as numbered placeholders, because no
 * object has a name yet; Finish then names the objects, collects their paths and has Resolve swap
 * each placeholder for a path, all before the tree is turned into text. The generator fields use
 * one another while the class initialises, which runs from top to bottom, so each has to stay
 * below the fields it reads. A JsonNode accepts a single parent, so nodes are created afresh for
 * each sample or detached before they move.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;

namespace Ringrise.Platform.Tests.Robustness;

/// <summary>
/// Generators of valid scene, template and material files (every field kind of <see cref="AllKinds"/>, references that
/// resolve, includes of files that exist), which the robustness tests then damage.
/// </summary>
internal static class SceneGen
{
    /// <summary>A template every generated scene may include; written by <see cref="WriteFixedFiles"/>.</summary>
    public const string FixedTemplate = "layouts/fixed.json";

    /// <summary>Marks a reference to fill in once every object has its name: "@" then a number picking the target.</summary>
    private const string Pick = "@";

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Pieces of text: plain letters, accents, a pair of surrogates, quotes, escapes and control characters.</summary>
    public static readonly Gen<string> Text =
        Gen.OneOf("a", "Z", "0", " ", "é", "→", "😀", "\"", "\\", "\n", "\t", "\u0001", "~", ".", "-", "_").Array[0, 8].Select(string.Concat);

    /// <summary>
    /// Six draws in seven are ordinary values, one is an edge of the float range. NaN and the
    /// infinities are left out because the JSON writer throws on them.
    /// </summary>
    private static readonly Gen<float> Float = Gen.Frequency(
        (6, Gen.Float[-1000f, 1000f]),
        (1, Gen.OneOf(0f, -0f, float.Epsilon, float.MaxValue, float.MinValue, 1e-30f, 3e38f)));

    /// <summary>
    /// The number is no index yet: Resolve reduces it modulo the count of objects, so any draw from
    /// 0 to 1000 finds a target however small the file is.
    /// </summary>
    private static readonly Gen<JsonNode?> Reference = Gen.Int[0, 1000].Select(i => (JsonNode?)new JsonObject { ["ref"] = Pick + i });

    /// <summary>
    /// Half of these name the component and half give only the object. Either way the target has a
    /// SoundSource, since Entry puts one on every object that a reference can reach.
    /// </summary>
    private static readonly Gen<JsonNode?> SoundReference = Gen.Select(Gen.Int[0, 1000], Gen.Bool, (i, named) =>
        (JsonNode?)(named ? new JsonObject { ["ref"] = Pick + i, ["component"] = "SoundSource" } : new JsonObject { ["ref"] = Pick + i }));

    private static readonly Gen<string> ModeName = Gen.OneOf("None", "OutlineAll", "OutlineVisible");

    /// <summary>
    /// Six digits with leading zeros, in either case: 255 becomes "#0000FF" or "#0000ff". HexAlpha
    /// appends two more digits to this.
    /// </summary>
    private static readonly Gen<string> HexColor = Gen.Select(Gen.Int[0, 0xFFFFFF], Gen.Bool, (rgb, upper) =>
        "#" + rgb.ToString(upper ? "X6" : "x6", CultureInfo.InvariantCulture));

    /// <summary>
    /// Zero to four triples wrapped in an object, as in {"data": [[1, 2, 3], [4, 5, 6]]}, not a
    /// bare array.
    /// </summary>
    private static readonly Gen<JsonNode?> ListVector3 = Floats(3).Array[0, 4]
        .Select(items => (JsonNode?)new JsonObject { ["data"] = new JsonArray([.. items]) });

    /// <summary>
    /// A target is drawn each time but dropped in half of the cases, which leaves a waypoint with a
    /// label only.
    /// </summary>
    private static readonly Gen<JsonNode?> Waypoint = Gen.Select(Text, Reference, Gen.Bool, (label, target, withTarget) =>
        (JsonNode?)(withTarget ? new JsonObject { ["Label"] = label, ["Target"] = target } : new JsonObject { ["Label"] = label }));

    /// <summary>A valid value for each field of <see cref="AllKinds"/>.</summary>
    public static readonly IReadOnlyDictionary<string, Gen<JsonNode?>> FieldValues = new Dictionary<string, Gen<JsonNode?>>
    {
        ["Flag"] = Gen.Bool.Select(b => (JsonNode?)b),
        ["Count"] = Gen.Int.Select(i => (JsonNode?)i),
        ["Big"] = Gen.Long.Select(i => (JsonNode?)i),
        ["Small"] = Gen.Byte.Select(i => (JsonNode?)i),
        ["Speed"] = Float.Select(f => (JsonNode?)f),
        ["Precise"] = Gen.Double[-1e300, 1e300].Select(d => (JsonNode?)d),
        ["Label"] = Text.Select(s => (JsonNode?)s),
        ["Nothing"] = Gen.Frequency((3, Text.Select(s => (JsonNode?)s)), (1, Gen.Const((JsonNode?)null))),
        ["Mode"] = ModeName.Select(s => (JsonNode?)s),
        ["V2"] = Floats(2),
        ["V3"] = Floats(3),
        ["V4"] = Floats(4),
        ["Euler"] = Floats(3),
        ["Quat"] = Gen.Select(Gen.Float[-1f, 1f].Array[3], Gen.Float[0.1f, 1f], (xyz, w) => (JsonNode?)new JsonArray([.. xyz.Select(f => (JsonNode?)f), w])),
        ["Hex"] = HexColor.Select(s => (JsonNode?)s),
        ["HexAlpha"] = Gen.Select(HexColor, Gen.Byte, (s, a) => (JsonNode?)(s + a.ToString("X2", CultureInfo.InvariantCulture))),
        ["Floats"] = Gen.Float[0f, 1f].Array[3, 4].Select(v => (JsonNode?)new JsonArray([.. v.Select(f => (JsonNode?)f)])),
        ["MaybeCount"] = Gen.Frequency((3, Gen.Int.Select(i => (JsonNode?)i)), (1, Gen.Const((JsonNode?)null))),
        ["Ints"] = Gen.Int.Array[0, 5].Select(v => (JsonNode?)new JsonArray([.. v.Select(i => (JsonNode?)i)])),
        ["Names"] = Text.Array[0, 4].Select(v => (JsonNode?)new JsonArray([.. v.Select(s => (JsonNode?)s)])),
        ["Colors"] = HexColor.Array[0, 4].Select(v => (JsonNode?)new JsonArray([.. v.Select(s => (JsonNode?)s)])),
        ["Modes"] = ModeName.Array[0, 4].Select(v => (JsonNode?)new JsonArray([.. v.Select(s => (JsonNode?)s)])),
        ["Target"] = Reference,
        ["Anchor"] = Reference,
        ["AnyComponent"] = Gen.Int[0, 1000].Select(i => (JsonNode?)new JsonObject { ["ref"] = Pick + i, ["component"] = "SoundSource" }),
        ["Sound"] = SoundReference,
        ["Levels"] = Reference.Array[0, 4].Select(v => (JsonNode?)new JsonArray(v)),
        ["Sounds"] = SoundReference.Array[0, 4].Select(v => (JsonNode?)new JsonArray(v)),
        ["Mat"] = Gen.Const(() => (JsonNode?)new JsonObject { ["asset"] = "Materials/Ball" }),
        ["Mesh"] = Gen.OneOf("Cube", "Sphere", "Ring", "Quad").Select(m => (JsonNode?)new JsonObject { ["asset"] = "Meshes/" + m }),
        ["AnyAsset"] = Gen.OneOf("Materials/Ball", "Meshes/Ring").Select(a => (JsonNode?)new JsonObject { ["asset"] = a }),
        ["Normals"] = ListVector3,
        ["NormalLists"] = ListVector3.Array[0, 3].Select(v => (JsonNode?)new JsonArray(v)),
        ["Point"] = Waypoint,
        ["Points"] = Waypoint.Array[0, 3].Select(v => (JsonNode?)new JsonArray(v)),
        ["_hidden"] = Float.Select(f => (JsonNode?)f),
    };

    /// <summary>Each field present with a chance of one in ten, so an entry sets a few of them.</summary>
    private static readonly Gen<JsonObject> Fields = FieldValues.Aggregate(
        Gen.Const(() => new List<(string, JsonNode?)>()),
        (acc, field) => Gen.Select(acc, Gen.Frequency((9, Gen.Const(false)), (1, Gen.Const(true))), field.Value, (list, present, value) =>
        {
            // The value has been drawn either way; this only decides whether it is kept. With 36
            // fields at one in ten, an entry sets between three and four on average.
            if (present)
            {
                // A null value is kept too, so "Nothing" and "MaybeCount" can appear in the file
                // as an explicit null as well as being absent.
                list.Add((field.Key, value));
            }

            // One list passes through the whole chain of fields. It starts from a factory in
            // Gen.Const, so each sample gets its own; a shared list would carry fields over from
            // earlier samples.
            return list;
        }),
        all => all.Select(list => Properties(list)));

    /// <summary>Tag, active flag and transform values of an entry, each present or not.</summary>
    private static readonly Gen<JsonObject> Placement = Gen.Select(
        Gen.Frequency((3, Gen.Const((string?)null)), (1, Text.Select(s => (string?)s))),
        Gen.Int[0, 2],
        Gen.Frequency((1, Gen.Const((JsonNode?)null)), (2, Floats(3))),
        Gen.Frequency((1, Gen.Const((JsonNode?)null)), (1, Floats(3)), (1, FieldValues["Quat"])),
        Gen.Frequency((2, Gen.Const((JsonNode?)null)), (1, Floats(3))),
        (tag, active, position, rotation, scale) =>
        {
            var o = new JsonObject();
            if (tag is not null)
            {
                o["tag"] = tag;
            }

            // Three equally likely cases: 0 leaves the key out, 1 writes true and 2 writes false.
            if (active > 0)
            {
                o["active"] = active == 1;
            }

            // A null draw leaves its key out. Rotation is therefore absent, three numbers or four
            // numbers, with equal chances.
            Add(o, "position", position);
            Add(o, "rotation", rotation);
            Add(o, "scale", scale);
            return o;
        });

    /// <summary>An object entry (names come later), with a sound source (so every reference may name one) and maybe all kinds of fields.</summary>
    private static readonly Gen<JsonObject> Entry = Gen.Recursive<JsonObject>((depth, self) => Gen.Select(
        Placement,
        Gen.Frequency((1, Gen.Const((JsonObject?)null)), (3, Fields.Select(f => (JsonObject?)f))),
        Gen.Bool,
        depth >= 2 ? Gen.Const(Array.Empty<JsonObject>()) : self.Array[0, 2],
        (placement, fields, enabled, children) =>
        {
            // The empty name is a placeholder that Finish overwrites.
            var o = new JsonObject { ["name"] = "" };
            // The loop removes keys from the object it walks, so it goes over a snapshot; changing
            // the object during enumeration would throw.
            foreach (var (key, value) in placement.ToArray())
            {
                // The value has to leave its old parent first, because assigning a node that still
                // has a parent throws.
                placement.Remove(key);
                o[key] = value;
            }

            // Added without condition: references with "component": "SoundSource" may be pointed
            // at any entry, and would not resolve on one that lacked it.
            var components = new JsonArray(new JsonObject { ["type"] = "SoundSource" });
            if (fields is not null)
            {
                var c = new JsonObject { ["type"] = "AllKinds" };
                // Only false is written, so the enabled case is covered by files that omit the
                // key.
                if (!enabled)
                {
                    c["enabled"] = false;
                }

                c["fields"] = fields;
                components.Add(c);
            }

            o["components"] = components;
            // An entry without children has no "children" key at all, a case WithChild has to
            // handle. The recursion ends because the generator offers no children once depth
            // reaches 2.
            if (children.Length > 0)
            {
                o["children"] = new JsonArray([.. children]);
            }

            return o;
        }));

    /// <summary>An include of <see cref="FixedTemplate"/> with some of its values overridden.</summary>
    private static readonly Gen<JsonObject> Include = Placement.Select(p =>
    {
        // An include carries neither components nor children, and no references, so Finish has
        // only its name to fill in.
        var o = new JsonObject { ["include"] = FixedTemplate, ["name"] = "" };
        foreach (var (key, value) in p.ToArray())
        {
            // Detached before it is assigned again, for the same single-parent rule as in Entry.
            p.Remove(key);
            o[key] = value;
        }

        return o;
    });

    /// <summary>A valid scene file: a few object trees and includes, references between any of its objects.</summary>
    public static readonly Gen<string> Scene = Gen.Select(
        Gen.Frequency((4, Entry), (1, Include)).Array[1, 3],
        Text,
        (roots, name) =>
        {
            var file = new JsonObject { ["scene"] = name, ["objects"] = new JsonArray([.. roots]) };
            Finish(roots, relative: false);
            return file.ToJsonString(Indented);
        });

    /// <summary>A valid template or layout file: one object tree whose references start at its root ("~/…").</summary>
    public static readonly Gen<string> Template = Entry.Select(root =>
    {
        // The root itself is a possible target, so there is at least one path and a reference can
        // be as short as "~".
        Finish([root], relative: true);
        return root.ToJsonString(Indented);
    });

    /// <summary>A valid material file; every key is optional.</summary>
    public static readonly Gen<string> Material = Gen.Select(
        Gen.Frequency((1, Gen.Const((string?)null)), (2, Text.Select(s => (string?)s))),
        Gen.Frequency((1, Gen.Const((string?)null)), (2, Gen.OneOf<string?>("Lit", "Transparent", "Glow", "OutlineMask", "OutlineFill"))),
        Gen.Frequency((1, Gen.Const((JsonNode?)null)), (2, FieldValues["Hex"]), (1, FieldValues["Floats"])),
        Gen.Select(Text, FieldValues["HexAlpha"]).Array[0, 3],
        Gen.Select(Text, Float).Array[0, 3],
        (name, shader, color, colors, floats) =>
        {
            var o = new JsonObject();
            Add(o, "name", name);
            Add(o, "shader", shader);
            Add(o, "color", color);
            // An empty draw omits the key instead of writing an empty object.
            if (colors.Length > 0)
            {
                // The keys are random text and may repeat or be empty; of two colors with the same
                // key, the later one stays.
                o["colors"] = Properties(colors.Select(c => (c.Item1, c.Item2)));
            }

            if (floats.Length > 0)
            {
                o["floats"] = Properties(floats.Select(f => (f.Item1, (JsonNode?)f.Item2)));
            }

            return o.ToJsonString(Indented);
        });

    /// <summary>The template <see cref="Scene"/> includes, and the material its fields name.</summary>
    public static void WriteFixedFiles(ContentDir content) =>
        content.Write(FixedTemplate, """
            { "name": "Fixed", "components": [ { "type": "SoundSource" }, { "type": "AllKinds", "fields": { "Target": { "ref": "~/Inner" } } } ],
              "children": [ { "name": "Inner", "components": [ { "type": "SoundSource" } ] } ] }
            """);

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A scene file with one more top-level entry.</summary>
    public static string WithRoot(string scene, string entry)
    {
        // Both arguments must be valid JSON and the scene must have an "objects" array, or this
        // throws. Damaged text therefore cannot be passed here; the entry's content is not checked
        // beyond its syntax.
        var file = JsonNode.Parse(scene)!;
        file["objects"]!.AsArray().Add(JsonNode.Parse(entry));
        return file.ToJsonString(Indented);
    }

    /// <summary>A template file whose root has one more child.</summary>
    public static string WithChild(string template, string entry)
    {
        var root = JsonNode.Parse(template)!.AsObject();
        // The key is missing when the generated root has no children, so an array is created and
        // attached before the entry is added.
        if (root["children"] is not JsonArray children)
        {
            children = [];
            root["children"] = children;
        }

        children.Add(JsonNode.Parse(entry));
        return root.ToJsonString(Indented);
    }

    /// <summary>
    /// Exactly count numbers, any of which may be an edge value from Float, such as float.MaxValue.
    /// </summary>
    private static Gen<JsonNode?> Floats(int count) => Float.Array[count].Select(v => (JsonNode?)new JsonArray([.. v.Select(f => (JsonNode?)f)]));

    /// <summary>
    /// Assigning through the indexer lets a repeated key replace the earlier value, where
    /// JsonObject.Add would throw. Nulls are written, unlike in the Add helpers below.
    /// </summary>
    private static JsonObject Properties(IEnumerable<(string Key, JsonNode? Value)> pairs)
    {
        var o = new JsonObject();
        foreach (var (key, value) in pairs)
        {
            o[key] = value;
        }

        return o;
    }

    /// <summary>
    /// Null means "leave the key out", which is how the optional parts of an entry or material come
    /// to be absent.
    /// </summary>
    private static void Add(JsonObject o, string key, JsonNode? value)
    {
        if (value is not null)
        {
            o[key] = value;
        }
    }

    private static void Add(JsonObject o, string key, string? value)
    {
        if (value is not null)
        {
            o[key] = value;
        }
    }

    /// <summary>Names every entry uniquely and points each reference at one of the objects written in the file.</summary>
    private static void Finish(JsonObject[] roots, bool relative)
    {
        var paths = new List<string>();
        // Counts across all roots, so names differ in the whole file and no two paths are equal.
        var n = 0;
        void Name(JsonObject o, string? parent, bool isRoot)
        {
            var name = $"o{n++} é";
            o["name"] = name;
            // For a scene, a root and its child give "o0 é" and "o0 é/o1 é". For a template the
            // root gives "~" and the child "~/o1 é", so the root's own name stays out of the
            // paths.
            var path = relative ? (isRoot ? "~" : parent + "/" + name) : (parent is null ? name : parent + "/" + name);
            // An include gets a name but is not offered as a target. If a scene holds nothing but
            // includes, paths stays empty, which works because includes have no references to
            // resolve.
            if (o["include"] is null)
            {
                paths.Add(path);
                foreach (var child in (o["children"] as JsonArray ?? []).OfType<JsonObject>())
                {
                    Name(child, path, false);
                }
            }
        }

        foreach (var root in roots)
        {
            Name(root, null, true);
        }

        // A second pass, because a reference may point to an object further down or in a later
        // root, whose path is known only once all are named.
        foreach (var root in roots)
        {
            Resolve(root, paths);
        }
    }

    private static void Resolve(JsonNode? node, List<string> paths)
    {
        // A null node matches neither case and is skipped, as are plain values.
        switch (node)
        {
            case JsonObject o:
                // Only a string that starts with "@" is a placeholder. Finished paths start with
                // "o" or "~", so none is mistaken for one.
                if (o["ref"] is JsonValue v && v.TryGetValue<string>(out var r) && r.StartsWith(Pick, StringComparison.Ordinal))
                {
                    o["ref"] = paths[int.Parse(r[Pick.Length..], CultureInfo.InvariantCulture) % paths.Count];
                }

                foreach (var (_, child) in o.ToArray())
                {
                    Resolve(child, paths);
                }

                break;
            case JsonArray a:
                foreach (var child in a)
                {
                    Resolve(child, paths);
                }

                break;
        }
    }
}
