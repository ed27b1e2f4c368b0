using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ringrise.Platform.Render;
using Ringrise.Platform.Services;

namespace Ringrise.Platform.Scene;

/// <summary>
/// Rewrites the stored fields of one component in a scene or template file, for tools that bake data into
/// content (smoothed normals). The rest of the file keeps its values; comments are not kept.
/// </summary>
public static class SceneFileEditor
{
    private const int InlineWidth = 100;

    private static readonly JsonSerializerOptions ValueOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // A key written twice cannot be kept by the edited tree, so such a file is refused rather than half rewritten.
    private static readonly JsonDocumentOptions EditOptions = SceneFileLoader.ParseOptions with { AllowDuplicateProperties = false };

    /// <summary>
    /// Sets <paramref name="fields"/> (added or replaced; others kept) in the first <paramref name="componentType"/>
    /// entry of the object at <paramref name="objectPath"/> written in <paramref name="file"/>.
    /// </summary>
    /// <param name="file">A scene file (paths start at its top-level objects) or a template file (paths start with its root's name).</param>
    /// <param name="objectPath">Names from the top, such as "Track/Rail"; objects inside included files are edited in those files.</param>
    /// <param name="componentType">The registered component name, as in the entry's "type".</param>
    /// <param name="fields">Field name to value: anything <see cref="ToJson"/> writes, or a ready <see cref="JsonNode"/>.</param>
    /// <exception cref="SceneLoadException">The file, object or component is not there, or the file is malformed.</exception>
    public static void SetComponentFields(string file, string objectPath, string componentType, IReadOnlyDictionary<string, object?> fields)
    {
        var text = EditComponentFields(file, null, objectPath, componentType, fields);
        try
        {
            AtomicFile.Write(file, Encoding.UTF8.GetBytes(text));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SceneLoadSite(file).Error($"cannot write: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// As <see cref="SetComponentFields"/>, on <paramref name="text"/> as the file's contents (read from
    /// <paramref name="file"/> when null), returning the new contents instead of writing them: a tool that edits
    /// many files writes them all or none.
    /// </summary>
    /// <exception cref="SceneLoadException">The object or component is not there, or the text is malformed.</exception>
    public static string EditComponentFields(string file, string? text, string objectPath, string componentType, IReadOnlyDictionary<string, object?> fields)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        ArgumentException.ThrowIfNullOrEmpty(objectPath);
        ArgumentException.ThrowIfNullOrEmpty(componentType);
        ArgumentNullException.ThrowIfNull(fields);

        var site = new SceneLoadSite(file, objectPath, componentType);
        JsonObject root;
        JsonObject target;
        using (var doc = text is null ? SceneFileLoader.ReadDocument(file, file, new SceneLoadSite(file)) : SceneFileLoader.ParseBytes(Encoding.UTF8.GetBytes(text), file))
        {
            // The parsed nodes read their text lazily: a repeated key or half a surrogate pair in the file shows only
            // when the search below touches it, so the search is guarded as much as the parse.
            try
            {
                root = JsonNode.Parse(doc.RootElement.GetRawText(), documentOptions: EditOptions) as JsonObject
                    ?? throw new SceneLoadSite(file).Error("cannot edit: the file holds no JSON object");
                var entry = FindObject(root, objectPath) ?? throw site.Error("no such object written in this file");
                var component = (entry["components"] as JsonArray)?.OfType<JsonObject>()
                    .FirstOrDefault(c => c["type"] is JsonValue v && v.TryGetValue<string>(out var t) && t == componentType)
                    ?? throw site.Error("the object has no such component");
                if (component["fields"] is not JsonObject existing)
                {
                    existing = [];
                    component["fields"] = existing;
                }

                target = existing;
            }
            catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException)
            {
                throw new SceneLoadSite(file).Error($"cannot edit: {ex.Message}", ex);
            }
        }

        foreach (var (name, value) in fields)
        {
            target[name] = value is JsonNode node ? node.DeepClone() : ToJson(value);
        }

        try
        {
            return Format(root) + "\n";
        }
        catch (InvalidOperationException ex)
        {
            // Text of the file that cannot be written back (half a surrogate pair in a value nobody looked at).
            throw new SceneLoadSite(file).Error($"cannot edit: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// A value as a scene file writes it: numbers, bools, strings, enum names, vectors and quaternions as arrays,
    /// colours as [r, g, b, a], arrays and lists, and records as objects of their stored fields.
    /// </summary>
    /// <exception cref="ArgumentException">The value holds a kind a file cannot store by value (objects, components, assets).</exception>
    public static JsonNode? ToJson(object? value) => value switch
    {
        null => null,
        JsonNode node => node.DeepClone(),
        bool b => JsonValue.Create(b),
        string s => JsonValue.Create(s),
        float f => Number(f),
        double d => double.IsFinite(d) ? JsonValue.Create(d) : throw new ArgumentException($"{d} cannot be stored.", nameof(value)),
        int or long or short or byte or sbyte or uint or ushort => JsonValue.Create(Convert.ToInt64(value, CultureInfo.InvariantCulture)),
        Enum e => JsonValue.Create(e.ToString()),
        Vector2 v => new JsonArray(Number(v.X), Number(v.Y)),
        Vector3 v => new JsonArray(Number(v.X), Number(v.Y), Number(v.Z)),
        Vector4 v => new JsonArray(Number(v.X), Number(v.Y), Number(v.Z), Number(v.W)),
        Quaternion q => new JsonArray(Number(q.X), Number(q.Y), Number(q.Z), Number(q.W)),
        Color c => new JsonArray(Number(c.R), Number(c.G), Number(c.B), Number(c.A)),
        SceneObject or Component or Transform or IAsset => throw new ArgumentException(
            $"A {value.GetType().Name} is stored as a reference; pass a JsonNode such as {{\"ref\": …}} or {{\"asset\": …}}.", nameof(value)),
        IEnumerable items => new JsonArray([.. items.Cast<object?>().Select(ToJson)]),
        _ => Record(value),
    };

    private static JsonValue Number(float f) =>
        float.IsFinite(f) ? JsonValue.Create(f) : throw new ArgumentException($"{f} cannot be stored.", nameof(f));

    private static JsonObject Record(object value)
    {
        var result = new JsonObject();
        foreach (var field in SceneFields.Of(value.GetType()))
        {
            result[field.Name] = ToJson(field.GetValue(value));
        }

        return result;
    }

    private static JsonObject? FindObject(JsonObject root, string objectPath)
    {
        var parts = objectPath.Split('/');
        IEnumerable<JsonNode?> level = root["objects"] is JsonArray objects ? objects : new JsonNode?[] { root };
        JsonObject? current = null;
        foreach (var part in parts)
        {
            current = level.OfType<JsonObject>().FirstOrDefault(o => o["name"] is JsonValue v && v.TryGetValue<string>(out var n) && n == part && o["include"] is null);
            if (current is null)
            {
                return null;
            }

            level = current["children"] is JsonArray children ? children : [];
        }

        return current;
    }

    /// <summary>Indented, but short arrays and objects stay on one line so vectors and lists of vectors stay readable.</summary>
    private static string Format(JsonNode root)
    {
        var sb = new StringBuilder();
        Write(root, sb, 0);
        return sb.ToString();
    }

    private static void Write(JsonNode? node, StringBuilder sb, int depth)
    {
        var inline = Inline(node);
        if (inline is not null && inline.Length + (depth * 2) <= InlineWidth)
        {
            sb.Append(inline);
            return;
        }

        var pad = new string(' ', (depth + 1) * 2);
        switch (node)
        {
            case JsonObject o:
                sb.Append('{');
                var first = true;
                foreach (var (key, value) in o)
                {
                    sb.Append(first ? "\n" : ",\n").Append(pad).Append(JsonValue.Create(key).ToJsonString(ValueOptions)).Append(": ");
                    Write(value, sb, depth + 1);
                    first = false;
                }

                sb.Append('\n').Append(' ', depth * 2).Append('}');
                break;
            case JsonArray a:
                sb.Append('[');
                for (var i = 0; i < a.Count; i++)
                {
                    sb.Append(i == 0 ? "\n" : ",\n").Append(pad);
                    Write(a[i], sb, depth + 1);
                }

                sb.Append('\n').Append(' ', depth * 2).Append(']');
                break;
            default:
                sb.Append(inline);
                break;
        }
    }

    /// <summary>The node on one line, or null when it holds a nested object or array of objects (those always break).</summary>
    private static string? Inline(JsonNode? node) => node switch
    {
        null => "null",
        JsonValue v => v.ToJsonString(ValueOptions),
        JsonArray a when a.All(x => x is null or JsonValue || (x is JsonArray inner && inner.All(y => y is null or JsonValue))) =>
            "[" + string.Join(", ", a.Select(Inline)) + "]",
        JsonObject { Count: 0 } => "{}",
        JsonObject o when o.All(p => p.Value is null or JsonValue) =>
            "{ " + string.Join(", ", o.Select(p => JsonValue.Create(p.Key).ToJsonString(ValueOptions) + ": " + Inline(p.Value))) + " }",
        _ => null,
    };
}
