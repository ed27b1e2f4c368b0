using System.Buffers;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Ringrise.Platform.Services;

namespace Ringrise.Desktop.Hosting;

/// <summary>
/// What the window remembers between games, in <c>options.json</c> beside <c>settings.json</c> (and apart from it:
/// the game's stored keys never come here): the window's size and place, fullscreen, mute and volume, the
/// anti-aliasing (asked for with --msaa or in the settings), reduced motion and whether the controls card was
/// shown. Written with the settings' atomic writer, and only by the holder of the data directory's lock. A file
/// that cannot be read is one warning, and the defaults are used.
/// </summary>
internal sealed record PlayerOptions
{
    public const string FileName = "options.json";

    public int? Width { get; init; }

    public int? Height { get; init; }

    public int? X { get; init; }

    public int? Y { get; init; }

    public bool Fullscreen { get; init; }

    public bool Muted { get; init; }

    public int? Msaa { get; init; }

    /// <summary>Sound volume in percent, 0 … 100.</summary>
    public int Volume { get; init; } = 100;

    /// <summary>Whether the frame times may turn the anti-aliasing off while frames run long.</summary>
    public bool Adaptive { get; init; } = true;

    /// <summary>No shake, no punches and no fade when a level loads.</summary>
    public bool ReducedMotion { get; init; }

    /// <summary>Whether the controls card has been shown once in this data directory.</summary>
    public bool ControlsSeen { get; init; }

    public static PlayerOptions Load(string directory, ILogger log)
    {
        var path = Path.Combine(directory, FileName);
        try
        {
            if (GuardedFile.ReadIfPresent(path, GuardedFile.SmallFileLimit) is not { } bytes)
            {
                return new PlayerOptions();
            }

            // A text editor may have saved a byte-order mark; the JSON reader does not take one.
            using var doc = JsonDocument.Parse(bytes.AsMemory(bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("not a JSON object");
            }

            return new PlayerOptions
            {
                Width = Int(root, "width", 100, 8192),
                Height = Int(root, "height", 100, 8192),
                X = Int(root, "x", -16384, 16384),
                Y = Int(root, "y", -16384, 16384),
                Fullscreen = Bool(root, "fullscreen"),
                Muted = Bool(root, "muted"),
                Msaa = Int(root, "msaa", 0, 4) is { } m && Render.Multisampling.Choices.Contains(m) ? m : null,
                Volume = Int(root, "volume", 0, 100) ?? 100,
                Adaptive = !root.TryGetProperty("adaptive", out var adaptive) || adaptive.ValueKind != JsonValueKind.False,
                ReducedMotion = Bool(root, "reducedMotion"),
                ControlsSeen = Bool(root, "controlsSeen"),
            };
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.OptionsUnreadable(path, e is UnfitFileException unfit ? unfit.Problem : e.Message.TrimEnd('.'));
            return new PlayerOptions();
        }
    }

    /// <summary>Writes the options when this process holds the directory's lock; a failure is one warning.</summary>
    public void Save(string directory, ILogger log)
    {
        if (!DataDirectoryLock.IsHeld(directory))
        {
            return;
        }

        var path = Path.Combine(directory, FileName);
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            Write(w, "width", Width);
            Write(w, "height", Height);
            Write(w, "x", X);
            Write(w, "y", Y);
            w.WriteBoolean("fullscreen", Fullscreen);
            w.WriteBoolean("muted", Muted);
            Write(w, "msaa", Msaa);
            w.WriteNumber("volume", Volume);
            w.WriteBoolean("adaptive", Adaptive);
            w.WriteBoolean("reducedMotion", ReducedMotion);
            w.WriteBoolean("controlsSeen", ControlsSeen);
            w.WriteEndObject();
        }

        buffer.Write("\n"u8);
        try
        {
            AtomicFile.Write(path, buffer.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.OptionsUnwritable(path, DataDirectory.Reason(e));
        }
    }

    private static void Write(Utf8JsonWriter w, string name, int? value)
    {
        if (value is { } v)
        {
            w.WriteNumber(name, v);
        }
    }

    // A value of the wrong kind or out of range counts as not set; only a file that is not JSON is a warning.
    private static int? Int(JsonElement root, string name, int min, int max) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n >= min && n <= max ? n : null;

    private static bool Bool(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;
}
