using System.Numerics;
using Raylib_cs;
using Ringrise.Platform.Ui;

namespace Ringrise.Desktop.Render;

/// <summary>
/// A small line at the foot of the window that stays while it applies: this game cannot save its progress
/// (another copy holds the data directory, or the last write failed). Drawn only: it changes nothing the game
/// reads.
/// </summary>
internal static class StorageNotice
{
    public const string OtherCopyOpen = "Another Ringrise is open: progress here is not saved";

    private static readonly Color Card = new(45, 49, 66, 215);

    /// <summary>The line for a write that failed, naming the level it could not store.</summary>
    public static string Unsaved(int level) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Progress not saved: level {level} could not be written to disk");

    /// <summary>Draws <paramref name="line"/> in a pill near the bottom edge, sized to the canvas's scale.</summary>
    public static void Draw(FontSet fonts, string? line, int width, int height)
    {
        if (line is null)
        {
            return;
        }

        var (scale, _) = Canvas.FitTo(width, height);
        var size = MathF.Max(13f, 34f * scale);
        var text = FontSet.Measure(fonts.Regular, line, size);
        var padding = size * 0.6f;
        var box = new Rectangle((width - text.X) / 2f - padding, height - text.Y - (padding * 3f), text.X + (2f * padding), text.Y + padding);
        RoundedRect.Fill(box, box.Height / 2f, Card);
        FontSet.Draw(fonts.Regular, line, new Vector2(box.X + padding, box.Y + (padding / 2f)), size, Color.White);
    }
}
