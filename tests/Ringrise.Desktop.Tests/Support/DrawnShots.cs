using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;

namespace Ringrise.Desktop.Tests.Support;

/// <summary>A text as the game drew it, from a shot's companion file: its box in the picture and its size.</summary>
internal sealed record DrawnText(string Text, Rectangle Box, float Size, bool Dimmed);

/// <summary>An interface image's box in the picture, named by its object's path.</summary>
internal sealed record DrawnImage(string Name, Rectangle Box);

/// <summary>
/// One moment of the game in a real window: the picture, the same frame drawn without the texts' ink, and the
/// boxes of what was drawn (written by the game's --shots).
/// </summary>
internal sealed class DrawnShot
{
    private DrawnShot(string name, int width, int height, Screenshot picture, Screenshot under, List<DrawnText> texts, List<DrawnImage> images, Vector3? ball)
    {
        (Name, Width, Height, Picture, Under, Texts, Images, Ball) = (name, width, height, picture, under, texts, images, ball);
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public Screenshot Picture { get; }

    public Screenshot Under { get; }

    public IReadOnlyList<DrawnText> Texts { get; }

    public IReadOnlyList<DrawnImage> Images { get; }

    /// <summary>The player's ball: centre and radius in pixels.</summary>
    public Vector3? Ball { get; }

    public string Size => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}");

    public static DrawnShot Load(string png, string name)
    {
        var stem = Path.ChangeExtension(png, null);
        using var doc = JsonDocument.Parse(File.ReadAllText(stem + ".json"));
        var root = doc.RootElement;
        static Rectangle Box(JsonElement e) => new(e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle(), e.GetProperty("w").GetSingle(), e.GetProperty("h").GetSingle());
        var texts = root.GetProperty("texts").EnumerateArray().Select(t => new DrawnText(t.GetProperty("text").GetString()!, Box(t), t.GetProperty("size").GetSingle(), t.GetProperty("dimmed").GetBoolean())).ToList();
        var images = root.GetProperty("images").EnumerateArray().Select(i => new DrawnImage(i.GetProperty("name").GetString()!, Box(i))).ToList();
        Vector3? ball = root.TryGetProperty("ball", out var b) ? new Vector3(b.GetProperty("x").GetSingle(), b.GetProperty("y").GetSingle(), b.GetProperty("r").GetSingle()) : null;
        return new DrawnShot(name, root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32(), Screenshot.Load(png), Screenshot.Load(stem + ".under.png"), texts, images, ball);
    }

    /// <summary>
    /// How well <paramref name="text"/> reads against what is really behind it: the colour of its ink as drawn (where
    /// the picture differs most from the frame drawn without the ink: the cores of its letters) against each pixel
    /// behind its ink in that frame, at the 10th percentile; null where too little of it shows to measure (covered,
    /// off the window). The part under a text drawn later is left out: that ink is the other text's.
    /// </summary>
    public double? Contrast(DrawnText text)
    {
        var later = Texts.SkipWhile(t => !ReferenceEquals(t, text)).Skip(1).Select(t => t.Box).ToList();
        var x0 = Math.Max(0, (int)MathF.Floor(text.Box.X));
        var y0 = Math.Max(0, (int)MathF.Floor(text.Box.Y));
        var x1 = Math.Min(Width, (int)MathF.Ceiling(text.Box.X + text.Box.Width));
        var y1 = Math.Min(Height, (int)MathF.Ceiling(text.Box.Y + text.Box.Height));
        var ink = new List<(double Difference, Color Drawn, Color Behind)>();
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                if (later.Exists(b => x >= b.X && x < b.X + b.Width && y >= b.Y && y < b.Y + b.Height))
                {
                    continue;
                }

                var (p, u) = (Picture.At(x, y), Under.At(x, y));
                var d = Math.Sqrt(Sq(p.R - u.R) + Sq(p.G - u.G) + Sq(p.B - u.B));
                if (d > 24)
                {
                    ink.Add((d, p, u));
                }
            }
        }

        if (ink.Count < 12)
        {
            return null;
        }

        var cores = ink.OrderByDescending(i => i.Difference).Take(Math.Max(1, ink.Count / 20)).ToList();
        var colour = new Color((int)cores.Average(c => c.Drawn.R), (int)cores.Average(c => c.Drawn.G), (int)cores.Average(c => c.Drawn.B), 255);
        var ratios = ink.Select(i => Ratio(colour, i.Behind)).Order().ToList();
        return ratios[ratios.Count / 10];

        static double Sq(int v) => (double)v * v;
    }

    /// <summary>WCAG 2 contrast ratio of two opaque colours: (L1 + 0.05) / (L2 + 0.05) of their relative luminances.</summary>
    public static double Ratio(Color a, Color b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c) => (0.2126 * Linear(c.R / 255.0)) + (0.7152 * Linear(c.G / 255.0)) + (0.0722 * Linear(c.B / 255.0));

    private static double Linear(double channel) => channel <= 0.04045 ? channel / 12.92 : Math.Pow((channel + 0.055) / 1.055, 2.4);
}

/// <summary>
/// The moments a player sees (title, settings, controls, start, climb, bonus peak, both panels, pause, the hint),
/// shot in real windows of four sizes: three runs a size (the title, a level the autoplayer wins, a level lost by
/// a launch without steering), all at once.
/// </summary>
public sealed class MomentShots : IDisposable
{
    public static readonly (int Width, int Height)[] Sizes = [(540, 960), (1280, 720), (1920, 1080), (400, 800)];

    private readonly TempDir _dir = new();

    public MomentShots()
    {
        var runs = new List<Task>();
        foreach (var (w, h) in Sizes)
        {
            var at = Path.Combine(_dir.Path, $"{w}x{h}");
            Directory.CreateDirectory(at);
            string P(string name) => Path.Combine(at, name + ".png");
            var press = Path.Combine(at, "press.txt");
            File.WriteAllText(press, "5 down 270 700\n6 up\n");
            Plan(at, "title", [(20, "title", null), (30, "settings", "settings"), (40, "controls", "controls"), (50, "title-esc", "esc"), (60, "muted", "mute")], (70, "title-end"), []);
            // The autoplayer (seed 1) wins the level: the walls break from frame 1005, the panel is open from about 1408
            // until it presses CONTINUE near 1485. A change to the first layout can move these.
            Plan(at, "level", [(10, "start", null), (500, "climb", null), (700, "pause", "esc"), (1250, "peak", null), (1440, "complete-esc", "esc")], (1450, "complete"), ["--scene", "Level 1", "--bot"]);
            Plan(at, "lost", [(60, "hint", null), (880, "over-esc", "esc")], (900, "over"), ["--scene", "Level 1", "--script", press]);

            void Plan(string dir, string run, (int Frame, string Name, string? Open)[] shots, (int Frame, string Name) last, string[] extra)
            {
                var plan = Path.Combine(dir, run + ".plan");
                File.WriteAllLines(plan, shots.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.Frame} {P(s.Name)} {s.Open}")));
                string[] args = ["--width", $"{w}", "--height", $"{h}", "--data-dir", Path.Combine(dir, "data-" + run), "--shots", plan, "--screenshot", P(last.Name), "--at-frame", last.Frame.ToString(CultureInfo.InvariantCulture), .. extra];
                runs.Add(Task.Run(() =>
                {
                    var r = Executable.Run(args, window: true);
                    Assert.True(r.ExitCode == 0, $"ringrise {string.Join(' ', args)} exited {r.ExitCode}: {r.StdErr}");
                }));
                foreach (var s in shots.Select(s => s.Name).Append(last.Name))
                {
                    _names.Add((w, h, s, P(s)));
                }
            }
        }

        Task.WaitAll(runs);
        Shots = _names.Select(n => DrawnShot.Load(n.Png, n.Name)).ToList();
    }

    private readonly List<(int W, int H, string Name, string Png)> _names = [];

    internal IReadOnlyList<DrawnShot> Shots { get; }

    internal DrawnShot At(string name, int width, int height) => Shots.Single(s => s.Name == name && s.Width == width && s.Height == height);

    public void Dispose() => _dir.Dispose();
}
