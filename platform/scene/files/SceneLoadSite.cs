using System.Text;
using System.Text.Json;

namespace Ringrise.Platform.Scene;

/// <summary>Where in a scene file a value sits: the file, the object path, the component and the field.</summary>
internal readonly record struct SceneLoadSite(string File, string? ObjectPath = null, string? Component = null, string? Field = null)
{
    private const int MaxQuoted = 40;

    // Names and problems come from the file, which may hold strings of any length: a message stays a short line.
    private const int MaxPart = 120;
    private const int MaxProblem = 400;

    public SceneLoadSite AtObject(string path) => this with { ObjectPath = path, Component = null, Field = null };

    public SceneLoadSite AtComponent(string type) => this with { Component = type, Field = null };

    public SceneLoadSite AtField(string field) => this with { Field = field };

    public SceneLoadSite AtIndex(int index) => this with { Field = (Field ?? "") + "[" + index + "]" };

    public SceneLoadSite AtMember(string member) => this with { Field = Field is null ? member : Field + "." + member };

    public SceneLoadException Error(string problem, Exception? inner = null) => new(OneLine($"{this}: {Clip(problem, MaxProblem)}"), inner);

    public override string ToString()
    {
        var sb = new StringBuilder(File);
        if (ObjectPath is not null)
        {
            sb.Append(", object '").Append(Clip(ObjectPath, MaxPart)).Append('\'');
        }

        if (Component is not null)
        {
            sb.Append(", component '").Append(Clip(Component, MaxPart)).Append('\'');
        }

        if (Field is not null)
        {
            sb.Append(", field '").Append(Clip(Field, MaxPart)).Append('\'');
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

    public static string Quote(string s) => "'" + Clip(s, MaxQuoted) + "'";

    /// <summary>At most <paramref name="max"/> characters and an ellipsis, never splitting a surrogate pair.</summary>
    private static string Clip(string s, int max)
    {
        if (s.Length <= max)
        {
            return s;
        }

        var cut = char.IsHighSurrogate(s[max - 1]) ? max - 1 : max;
        return s[..cut] + "…";
    }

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
