using System.Text;
using System.Text.Json;

namespace Ringrise.Platform.Scene;

/// <summary>Where in a scene file a value sits: the file, the object path, the component and the field.</summary>
internal readonly record struct SceneLoadSite(string File, string? ObjectPath = null, string? Component = null, string? Field = null)
{
    private const int MaxQuoted = 40;

    public SceneLoadSite AtObject(string path) => this with { ObjectPath = path, Component = null, Field = null };

    public SceneLoadSite AtComponent(string type) => this with { Component = type, Field = null };

    public SceneLoadSite AtField(string field) => this with { Field = field };

    public SceneLoadSite AtIndex(int index) => this with { Field = (Field ?? "") + "[" + index + "]" };

    public SceneLoadSite AtMember(string member) => this with { Field = Field is null ? member : Field + "." + member };

    public SceneLoadException Error(string problem, Exception? inner = null) => new(OneLine($"{this}: {problem}"), inner);

    public override string ToString()
    {
        var sb = new StringBuilder(File);
        if (ObjectPath is not null)
        {
            sb.Append(", object '").Append(ObjectPath).Append('\'');
        }

        if (Component is not null)
        {
            sb.Append(", component '").Append(Component).Append('\'');
        }

        if (Field is not null)
        {
            sb.Append(", field '").Append(Field).Append('\'');
        }

        return sb.ToString();
    }

    /// <summary>A short, printable rendering of a JSON value for an error message.</summary>
    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "a string " + Quote(SafeString(e)),
        JsonValueKind.Number => "the number " + Quote(e.GetRawText()),
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => $"an array of {e.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    public static string Quote(string s) => "'" + (s.Length > MaxQuoted ? s[..MaxQuoted] + "…" : s) + "'";

    /// <summary>Error messages are one line whatever the file holds (names may contain newlines or control characters).</summary>
    public static string OneLine(string message)
    {
        var sb = new StringBuilder(message.Length);
        foreach (var ch in message)
        {
            sb.Append(char.IsControl(ch) ? ' ' : ch);
        }

        return sb.ToString();
    }

    private static string SafeString(JsonElement e)
    {
        try
        {
            return e.GetString() ?? "";
        }
        catch (InvalidOperationException)
        {
            return "(invalid text)";
        }
    }
}
