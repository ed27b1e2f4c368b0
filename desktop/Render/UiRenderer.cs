using System.Numerics;
using Raylib_cs;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Ui;
using GameColor = Ringrise.Platform.Render.Color;
using UiImage = Ringrise.Platform.Ui.Image;

namespace Ringrise.Desktop.Render;

/// <summary>An interface element with its rectangle in window pixels, in drawing order.</summary>
internal readonly record struct PlacedElement(UiElement Element, Rectangle Window, float Scale);

/// <summary>
/// Lays out and draws the canvases: each scaled to fit the window, elements placed inside their parent element
/// (or the canvas) and drawn in hierarchy order, so later siblings are on top.
/// </summary>
internal sealed class UiRenderer(FontSet fonts)
{
    private static readonly Raylib_cs.Color FocusRing = new(45, 49, 66, 230);

    private readonly List<PlacedElement> _placed = [];
    private readonly List<Canvas> _canvases = [];
    private readonly List<Rectangle> _keepOut = [];
    private readonly Dictionary<TextLabel, double> _shownAt = [];
    private readonly HashSet<TextLabel> _shownNow = [];
    private readonly List<Rectangle> _plates = [];
    private float _lift;
    private int _width;
    private int _height;
    private double _now;

    /// <summary>What a label shows instead of its text this frame, when a drawn-only effect changes it (a count-up).</summary>
    public Func<TextLabel, string, string>? TextFilter { get; set; }

    /// <summary>Draws a label its own way (the logo) in its window rectangle at the canvas scale; true when it did.</summary>
    public Func<TextLabel, Rectangle, float, bool>? DrawInstead { get; set; }

    /// <summary>
    /// The player's ball on the window (centre and radius in pixels), if it is shown: texts on plates (the hints)
    /// move up together to stay clear of it.
    /// </summary>
    public Vector3? Avoid { get; set; }

    /// <summary>Window rectangles of the elements that world labels must stay clear of, from the last layout.</summary>
    public IReadOnlyList<Rectangle> KeepOut => _keepOut;

    /// <summary>Lays out every running canvas for a window of the given size.</summary>
    public void Layout(RenderWorld world, int width, int height)
    {
        _placed.Clear();
        _canvases.Clear();
        _keepOut.Clear();
        _width = width;
        _height = height;
        foreach (var canvas in world.Canvases)
        {
            _canvases.Add(canvas);
        }

        _canvases.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : string.CompareOrdinal(a.Object.Name, b.Object.Name));
        var (scale, offset) = Canvas.FitTo(width, height);
        foreach (var canvas in _canvases)
        {
            Visit(canvas.Object, Canvas.Bounds, scale, offset);
        }
    }

    /// <summary>Draws the last layout; <paramref name="now"/> (seconds) times the labels that pop in.</summary>
    public void Draw(double now)
    {
        _now = now;
        _shownNow.Clear();
        _lift = Avoid is { } ball ? LiftClearOf(ball) : 0f;
        foreach (var p in _placed)
        {
            switch (p.Element)
            {
                case UiImage image:
                    DrawImage(image, p);
                    break;
                case Button button:
                    DrawButton(button, p);
                    break;
                case TextLabel label:
                    DrawLabel(label, p);
                    break;
            }
        }

        // A label that was not drawn this frame pops in again the next time it shows.
        if (_shownAt.Count != _shownNow.Count)
        {
            foreach (var label in _shownAt.Keys)
            {
                if (!_shownNow.Contains(label))
                {
                    _shownAt.Remove(label);
                }
            }
        }
    }

    private void Visit(SceneObject o, UiRect parent, float scale, Vector2 offset)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        // As the platform places them for presses: an object without an element of its own gives its children the
        // whole canvas.
        var inner = Canvas.Bounds;
        var first = true;
        foreach (var c in o.Components)
        {
            if (c is not UiElement e || !e.IsRunning)
            {
                continue;
            }

            var r = e.Place(parent);
            if (first)
            {
                inner = r;
                first = false;
            }

            var window = new Rectangle(offset.X + (r.X * scale), offset.Y + (r.Y * scale), r.Width * scale, r.Height * scale);
            _placed.Add(new PlacedElement(e, window, scale));
            if (e is UiImage { KeepsLabelsClear: true })
            {
                _keepOut.Add(window);
            }
        }

        foreach (var child in o.Transform.Children)
        {
            Visit(child.Object, inner, scale, offset);
        }
    }

    private void DrawImage(UiImage image, in PlacedElement p)
    {
        var fill = image.FillAmount;
        if (fill <= 0f || image.Color.A <= 0f)
        {
            return;
        }

        if (image.FillsWindow)
        {
            DrawnText.DimAll();
            ShortFlushes.Reserve(4);
            Raylib.DrawRectangle(0, 0, _width, _height, RaylibConvert.ToRaylib(image.Color));
            return;
        }

        var r = p.Window;
        if (DrawnText.Noting)
        {
            DrawnText.NoteRect(image.Object.Path, r);
        }

        var clipped = fill < 1f;
        if (clipped)
        {
            Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width * fill), (int)MathF.Ceiling(r.Height) + 1);
        }

        Rounded(r, image.CornerRadius * p.Scale, RaylibConvert.ToRaylib(image.Color));
        if (clipped)
        {
            Raylib.EndScissorMode();
        }
    }

    private static void DrawButton(Button button, in PlacedElement p) =>
        DrawRaisedButton(p.Window, p.Scale, button.Color, button.CornerRadius, button);

    /// <summary>A raised, rounded button: a darker lip below, lighter while hovered, pushed down while pressed.</summary>
    internal static void DrawRaisedButton(Rectangle r, float scale, GameColor color, float cornerRadius, IPressable state)
    {
        var lip = 10f * scale;
        var face = color;
        if (state.IsPressed)
        {
            face = Shade(face, 0.88f);
        }
        else if (state.IsHovered)
        {
            face = Lighten(face, 0.12f);
        }

        var radius = cornerRadius * scale;
        var pushed = state.IsPressed ? lip * 0.7f : 0f;
        var under = new Rectangle(r.X, r.Y + lip, r.Width, r.Height);
        if (state.IsFocused)
        {
            // The keyboard and gamepad focus: a dark ring just outside the button and its lip.
            var gap = 9f * scale;
            var ring = new Rectangle(r.X - gap, r.Y - gap, r.Width + (2 * gap), r.Height + lip + (2 * gap));
            var shortest = MathF.Min(ring.Width, ring.Height);
            // Four corners of 16 segments, each a quad of two triangles, and the four sides.
            ShortFlushes.Reserve((4 * 16 * 6) + (4 * 6));
            Raylib.DrawRectangleRoundedLinesEx(ring, MathF.Min(1f, 2f * (radius + gap) / shortest), 16, MathF.Max(2f, 7f * scale), FocusRing);
        }

        Rounded(under, radius, RaylibConvert.ToRaylib(Shade(color, 0.72f)));
        Rounded(new Rectangle(r.X, r.Y + pushed, r.Width, r.Height), radius, RaylibConvert.ToRaylib(face));
    }

    private void DrawLabel(TextLabel label, in PlacedElement p)
    {
        if (string.IsNullOrEmpty(label.Text) || label.Color.A <= 0f)
        {
            return;
        }

        if (DrawInstead?.Invoke(label, p.Window, p.Scale) == true)
        {
            return;
        }

        var text = TextFilter?.Invoke(label, label.Text) ?? label.Text;
        var font = fonts.Pick(label.Bold);
        var size = label.FontSize * p.Scale * PopScale(label);
        var measured = FontSet.Measure(font, text, size);
        var r = p.Window;
        var x = AlignedX(label, r, measured.X);
        var y = r.Y + ((r.Height - measured.Y) / 2);
        if (PressedParent(label) is { } pushed)
        {
            y += pushed * p.Scale;
        }

        if (label.Backing.A > 0f)
        {
            // A pill around the text, as wide as the text needs: it fades with the text.
            var plate = Plate(new Vector2(x, y - _lift), measured, size);
            y -= _lift;
            Rounded(plate, plate.Height / 2, RaylibConvert.ToRaylib(label.Backing with { A = label.Backing.A * label.Color.A }));
        }

        DrawText(font, text, new Vector2(x, y), size, label.Color, label.Outline);
    }

    private static float AlignedX(TextLabel label, Rectangle r, float width) => label.Align switch
    {
        TextAlign.Left => r.X,
        TextAlign.Right => r.X + r.Width - width,
        _ => r.X + ((r.Width - width) / 2),
    };

    private static Rectangle Plate(Vector2 textAt, Vector2 measured, float size)
    {
        var padX = size * 0.45f;
        var padY = size * 0.12f;
        return new Rectangle(textAt.X - padX, textAt.Y - padY, measured.X + (2 * padX), measured.Y + (2 * padY));
    }

    /// <summary>
    /// How far up the plated texts go, together, so that none of them covers the ball (with a margin of half its
    /// radius): raised past the ball, a plate that was below it may meet it in turn, so this goes round until none does.
    /// </summary>
    private float LiftClearOf(Vector3 ball)
    {
        _plates.Clear();
        foreach (var p in _placed)
        {
            if (p.Element is not TextLabel { Backing.A: > 0f } label || string.IsNullOrEmpty(label.Text) || label.Color.A <= 0f)
            {
                continue;
            }

            var size = label.FontSize * p.Scale;
            var measured = FontSet.Measure(fonts.Pick(label.Bold), label.Text, size);
            var at = new Vector2(AlignedX(label, p.Window, measured.X), p.Window.Y + ((p.Window.Height - measured.Y) / 2));
            _plates.Add(Plate(at, measured, size));
        }

        var reach = ball.Z * 1.5f;
        var lift = 0f;
        for (var round = 0; round <= _plates.Count; round++)
        {
            var raised = false;
            foreach (var plate in _plates)
            {
                var top = plate.Y - lift;
                var overlapsX = ball.X + reach > plate.X && ball.X - reach < plate.X + plate.Width;
                var overlapsY = ball.Y + reach > top && ball.Y - reach < top + plate.Height;
                if (overlapsX && overlapsY)
                {
                    lift = plate.Y + plate.Height - (ball.Y - reach);
                    raised = true;
                }
            }

            if (!raised)
            {
                break;
            }
        }

        return lift;
    }

    /// <summary>Overshoots a little and settles at 1 over the label's pop time, from when it was first drawn.</summary>
    private float PopScale(TextLabel label)
    {
        if (label.PopSeconds <= 0f)
        {
            return 1f;
        }

        _shownNow.Add(label);
        if (!_shownAt.TryGetValue(label, out var since))
        {
            _shownAt[label] = since = _now;
        }

        var u = (float)Math.Clamp((_now - since) / label.PopSeconds, 0, 1);
        return PopCurve(u);
    }

    /// <summary>An ease-out with overshoot: 0.35 at the start, about 1.12 two thirds in, exactly 1 at the end.</summary>
    internal static float PopCurve(float u)
    {
        const float c = 2.2f;
        var t = u - 1f;
        var back = 1f + ((c + 1f) * t * t * t) + (c * t * t);
        return 0.35f + (0.65f * back);
    }

    /// <summary>
    /// Text, with a dark outline round its letters when <paramref name="outline"/> is given (text over the moving
    /// world), else with a faint drop shadow when it is light.
    /// </summary>
    internal static void DrawText(Font font, string text, Vector2 at, float size, GameColor color, GameColor outline = default)
    {
        if (outline.A > 0f)
        {
            DrawOutline(font, text, at, size, RaylibConvert.ToRaylib(outline with { A = outline.A * color.A }));
        }
        else if ((0.3f * color.R) + (0.59f * color.G) + (0.11f * color.B) > 0.7f)
        {
            var shadow = new Raylib_cs.Color(25, 35, 80, (int)(95 * color.A));
            FontSet.DrawUnder(font, text, at + new Vector2(0, MathF.Max(1f, size * 0.06f)), size, shadow);
        }

        FontSet.Draw(font, text, at, size, RaylibConvert.ToRaylib(color));
    }

    /// <summary>The letters drawn in the outline's colour under the text and around it, about a tenth of their height out.</summary>
    private static void DrawOutline(Font font, string text, Vector2 at, float size, Raylib_cs.Color color)
    {
        var w = MathF.Max(1.5f, size * 0.09f);
        var d = w * 0.7071f;
        FontSet.DrawUnder(font, text, at, size, color);
        ReadOnlySpan<Vector2> around = [new(w, 0), new(-w, 0), new(0, w), new(0, -w), new(d, d), new(-d, d), new(d, -d), new(-d, -d)];
        foreach (var o in around)
        {
            FontSet.DrawUnder(font, text, at + o, size, color);
        }
    }

    /// <summary>A label on a pressed button moves down with the button's face.</summary>
    private static float? PressedParent(TextLabel label)
    {
        var button = label.Object.GetComponent<Button>() ?? label.Object.Parent?.GetComponent<Button>();
        return button is { IsPressed: true } ? 7f : null;
    }

    internal static void Rounded(Rectangle r, float radius, Raylib_cs.Color color)
    {
        var shortest = MathF.Min(r.Width, r.Height);
        if (radius <= 0.5f || shortest <= 0f)
        {
            ShortFlushes.Reserve(4);
            Raylib.DrawRectangleRec(r, color);
            return;
        }

        RoundedRect.Fill(r, radius, color);
    }

    private static GameColor Shade(GameColor c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    private static GameColor Lighten(GameColor c, float t) => new(c.R + ((1 - c.R) * t), c.G + ((1 - c.G) * t), c.B + ((1 - c.B) * t), c.A);
}
