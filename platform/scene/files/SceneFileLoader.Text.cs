using System.Text.Json;

namespace Ringrise.Platform.Scene;

public sealed partial class SceneFileLoader
{
    /// <summary>
    /// The document, once every string and key in it decodes. The reader accepts a "\uD800" escape without its other
    /// half and only fails when that string is read, wherever that happens; checked here, the error names this file.
    /// </summary>
    /// <param name="doc">The parsed file, disposed when it is rejected.</param>
    /// <param name="display">The file's name in error messages.</param>
    /// <param name="hasEscapes">Whether the text holds a "\u" at all: without one, every string decodes.</param>
    private static JsonDocument WithWholeStrings(JsonDocument doc, string display, bool hasEscapes)
    {
        if (!hasEscapes || HalfSurrogateAt(doc.RootElement, "the top level") is not { } at)
        {
            return doc;
        }

        doc.Dispose();
        throw new SceneLoadSite(display).Error($"malformed JSON: {at} holds a \\u escape of half a UTF-16 surrogate pair");
    }

    /// <summary>Where the first string or key that does not decode is ("the string at objects[0].name"), or null.</summary>
    private static string? HalfSurrogateAt(JsonElement e, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return Decodes(() => e.GetString()) ? null : $"the string at {path}";
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    if (HalfSurrogateAt(item, $"{path}[{i++}]") is { } at)
                    {
                        return at;
                    }
                }

                return null;
            case JsonValueKind.Object:
                var inner = path == "the top level" ? "" : path + ".";
                foreach (var p in e.EnumerateObject())
                {
                    if (!Decodes(() => p.Name))
                    {
                        return $"a key in {path}";
                    }

                    if (HalfSurrogateAt(p.Value, inner + p.Name) is { } at)
                    {
                        return at;
                    }
                }

                return null;
            default:
                return null;
        }
    }

    private static bool Decodes(Func<string?> read)
    {
        try
        {
            read();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
