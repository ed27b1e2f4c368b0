/*
 * Draws at most one host panel over the finished game picture, then the corner marks on top of it.
 * Draw is the entry: it works out the canvas scale and offset once, picks the panel from the
 * view's screen and hands both values to the settings and controls cards. Nothing is kept between
 * frames, so all that changes comes from the HostView, and text and sizes are measured anew at
 * each draw. The speaker mark and the notice share MarkCentre, which keeps them aligned.
 */
using System.Numerics;
using Raylib_cs;
using Ringrise.Desktop.Hosting;
using Ringrise.Platform.Ui;

namespace Ringrise.Desktop.Render;

/// <summary>What the host's screens show this frame, read when the frame is gathered.</summary>
internal readonly record struct HostView(HostScreen Screen, MenuPanel? Menu, SettingsMenu? Settings, string? Notice, float NoticeAlpha, bool Muted, bool ReducedMotion, double RealTime);

/// <summary>
/// The host's own screens over the game (the pause card, the settings panel, the controls card) and its marks:
/// while the sound is off, a small crossed speaker in the bottom-left corner, and a short notice beside it.
/// </summary>
internal static class HostOverlays
{
    /// <summary>
    /// Also the speaker mark's disc colour; only the notice scales its alpha.
    /// </summary>
    private static readonly Color NoticePlate = new(31, 35, 51, 235);

    public static void Draw(FontSet fonts, in HostView view, int width, int height)
    {
        var (scale, offset) = Canvas.FitTo(width, height);
        switch (view.Screen)
        {
            case HostScreen.Pause:
                PauseOverlay.Draw(fonts, view.Menu, width, height);
                break;
            // A Settings screen without a settings menu matches no case: no panel is drawn, but
            // the marks below still are.
            case HostScreen.Settings when view.Settings is { } settings:
                DrawSettings(fonts, settings, width, height, scale, offset);
                break;
            case HostScreen.Controls:
                DrawControlsCard(fonts, view, width, height, scale, offset);
                break;
        }

        if (view.Muted)
        {
            // The floor of 0.4 keeps the disc's radius at 16 pixels or more in a small window.
            DrawSpeakerMark(width, height, MathF.Max(scale, 0.4f));
        }

        if (view.Notice is { } notice && view.NoticeAlpha > 0f)
        {
            DrawNotice(fonts, notice, view.NoticeAlpha, height, scale);
        }
    }

    private static void DrawSettings(FontSet fonts, SettingsMenu settings, int width, int height, float scale, Vector2 offset)
    {
        // The card comes back in window pixels, so distances inside it are only multiplied by
        // scale; the buttons' rectangles still need ToWindow, which takes the offset too.
        var card = PauseOverlay.Backdrop(SettingsMenu.Card, width, height);
        PauseOverlay.Centered(fonts.Bold, "SETTINGS", card.Y + (60 * scale), 100 * scale, card, PauseOverlay.Ink);
        var captionX = card.X + (60 * scale);
        foreach (var row in settings.Rows)
        {
            var r = PauseOverlay.ToWindow(row.Main.Rect, scale, offset);
            var size = 46 * scale;
            var m = FontSet.Measure(fonts.Bold, row.Caption, size);
            FontSet.Draw(fonts.Bold, row.Caption, new Vector2(captionX, r.Y + ((r.Height - m.Y) / 2)), size, PauseOverlay.Ink);
            if (row.More is { } more)
            {
                // − value +: the value sits between its two buttons.
                PauseOverlay.DrawButton(fonts, row.Main, false, scale, offset, fontSize: 64);
                PauseOverlay.DrawButton(fonts, more, false, scale, offset, fontSize: 64);
                // Centres the value in the gap between the buttons: with the gap from 500 to 700
                // and text 80 wide, it starts at 560.
                var left = r.X + r.Width;
                var right = PauseOverlay.ToWindow(more.Rect, scale, offset).X;
                var value = row.Value();
                var vm = FontSet.Measure(fonts.Bold, value, size);
                FontSet.Draw(fonts.Bold, value, new Vector2(left + ((right - left - vm.X) / 2), r.Y + ((r.Height - vm.Y) / 2)), size, PauseOverlay.Ink);
            }
            else
            {
                // A row without a second button shows its value as the label of its only one.
                PauseOverlay.DrawButton(fonts, row.Main, false, scale, offset, row.Value(), 46);
            }
        }

        PauseOverlay.DrawButton(fonts, settings.Back, true, scale, offset);
    }

    private static void DrawControlsCard(FontSet fonts, in HostView view, int width, int height, float scale, Vector2 offset)
    {
        var card = PauseOverlay.Backdrop(HostMenus.ControlsCard, width, height);
        PauseOverlay.Centered(fonts.Bold, "HOW TO PLAY", card.Y + (50 * scale), 84 * scale, card, PauseOverlay.Ink);

        // A lane with the ball on it, a finger under the ball and arrows either side, swaying left and right.
        var lane = new Rectangle(card.X + (150 * scale), card.Y + (190 * scale), card.Width - (300 * scale), 150 * scale);
        UiRenderer.Rounded(lane, 40 * scale, new Color(227, 232, 239, 255));
        // One sine drives ball, finger and arrows, a full swing taking about 2.6 seconds; with
        // reduced motion it is 0, so the ball rests mid-lane.
        var sway = view.ReducedMotion ? 0f : MathF.Sin((float)view.RealTime * 2.4f);
        var centre = new Vector2(lane.X + (lane.Width / 2) + (sway * lane.Width * 0.3f), lane.Y + (lane.Height / 2));
        ShortFlushes.Reserve(3 * 36 * 3);
        Raylib.DrawCircleV(centre, 46 * scale, RaylibConvert.ToRaylib(PauseOverlay.Primary));
        // 120 below the ball's centre puts the finger under the lane: 75 is half the lane's height
        // and 36 the ring's outer radius, which leaves a gap of 9 (all times scale).
        var finger = centre + new Vector2(0, 120 * scale);
        Raylib.DrawCircleV(finger, 34 * scale, new Color(255, 205, 170, 255));
        Raylib.DrawRing(finger, 30 * scale, 36 * scale, 0, 360, 36, PauseOverlay.Ink);
        var arrowSize = 90 * scale;
        // The absolute value moves both arrows outward together, by 12 to 24 units; at most the
        // left one starts 134 from the lane, within the card's 150 margin.
        var push = (1f + MathF.Abs(sway)) * 12 * scale;
        foreach (var (arrow, x) in new[] { ("\u2190", lane.X - (110 * scale) - push), ("\u2192", lane.X + lane.Width + (20 * scale) + push) })
        {
            FontSet.Draw(fonts.Bold, arrow, new Vector2(x, lane.Y + ((lane.Height - arrowSize) / 2)), arrowSize, PauseOverlay.Ink);
        }

        PauseOverlay.DrawControls(fonts, new Rectangle(card.X + (60 * scale), card.Y + (500 * scale), card.Width - (120 * scale), 330 * scale), scale);
        if (view.Menu is { } menu)
        {
            foreach (var b in menu.Buttons)
            {
                PauseOverlay.DrawButton(fonts, b, true, scale, offset);
            }
        }
    }

    /// <summary>The notice in a dark pill in the bottom-left corner, beside where the speaker mark goes.</summary>
    private static void DrawNotice(FontSet fonts, string text, float alpha, int height, float scale)
    {
        var size = MathF.Max(44 * scale, 14f);
        var m = FontSet.Measure(fonts.Bold, text, size);
        var pad = new Vector2(size * 0.7f, size * 0.3f);
        // Must use the same 0.4 floor as the speaker mark, or the two drift apart in small
        // windows. The mark's room is left free even when the sound is on.
        var mark = MarkCentre(height, MathF.Max(scale, 0.4f));
        var at = new Vector2(mark.X + (MarkRadius * MathF.Max(scale, 0.4f)) + (16 * scale) + pad.X, mark.Y - (m.Y / 2));
        var plate = new Rectangle(at.X - pad.X, at.Y - pad.Y, m.X + (2 * pad.X), m.Y + (2 * pad.Y));
        // Plate and text fade together, and alpha should not exceed 1 because the result must fit
        // a byte: 0.5 gives 117 here and 127 for the text.
        UiRenderer.Rounded(plate, plate.Height / 2, NoticePlate with { A = (byte)(NoticePlate.A * alpha) });
        FontSet.Draw(fonts.Bold, text, at, size, new Color(255, 255, 255, (int)(255 * alpha)));
    }

    private const float MarkRadius = 40f;

    /// <summary>
    /// Measured from the window's corner, without the canvas offset: at scale 1 and height 1080 the
    /// centre is (64, 1016), 24 pixels clear of both edges.
    /// </summary>
    private static Vector2 MarkCentre(int height, float scale) => new((MarkRadius + 24) * scale, height - ((MarkRadius + 24) * scale));

    /// <summary>A crossed speaker on a dark disc, in the bottom-left corner.</summary>
    private static void DrawSpeakerMark(int width, int height, float scale)
    {
        var r = MarkRadius * scale;
        var c = MarkCentre(height, scale);
        var ink = Color.White;
        ShortFlushes.Reserve(36 * 3 + 40);
        Raylib.DrawCircleV(c, r, NoticePlate);
        // The speaker is laid out for a disc of radius 40, so u turns those units into pixels.
        var u = r / 40f;
        Raylib.DrawRectangleRec(new Rectangle(c.X - (22 * u), c.Y - (8 * u), 10 * u, 16 * u), ink);
        // Two triangles sharing an edge form the cone. Raylib needs their corners
        // counter-clockwise; in the other order they would be culled.
        Raylib.DrawTriangle(new Vector2(c.X - (12 * u), c.Y - (8 * u)), new Vector2(c.X - (12 * u), c.Y + (8 * u)), new Vector2(c.X + (2 * u), c.Y + (18 * u)), ink);
        Raylib.DrawTriangle(new Vector2(c.X - (12 * u), c.Y - (8 * u)), new Vector2(c.X + (2 * u), c.Y + (18 * u)), new Vector2(c.X + (2 * u), c.Y - (18 * u)), ink);
        Raylib.DrawLineEx(new Vector2(c.X + (8 * u), c.Y - (9 * u)), new Vector2(c.X + (24 * u), c.Y + (9 * u)), 4 * u, ink);
        Raylib.DrawLineEx(new Vector2(c.X + (8 * u), c.Y + (9 * u)), new Vector2(c.X + (24 * u), c.Y - (9 * u)), 4 * u, ink);
    }
}
