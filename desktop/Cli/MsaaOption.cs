using System.CommandLine;
using System.Globalization;
using Ringrise.Desktop.Render;

namespace Ringrise.Desktop.Cli;

/// <summary>`--msaa 0|2|4`, shared by playing in the window and by the bench; absent means the default (4x).</summary>
internal static class MsaaOption
{
    public static Option<int?> Create() => new("--msaa")
    {
        Description = $"Anti-aliasing samples per pixel: 0 (off), 2 or 4 (default {Multisampling.Default})",
        HelpName = "0|2|4",

        // Our own parser: one plain line for any bad value, a word as much as a wrong number.
        CustomParser = result =>
        {
            var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && Multisampling.Choices.Contains(n))
            {
                return n;
            }

            result.AddError($"--msaa must be 0, 2 or 4 (not '{text}')");
            return null;
        },
    };
}
