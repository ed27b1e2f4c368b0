using System.Numerics;
using Ringrise.Platform.Input;
using Ringrise.Platform.Render;

namespace Ringrise.Platform.Ui;

/// <summary>
/// Turns the pointer into button presses, the same way in the window and headless: a button is pressed when the
/// pointer goes down on it and clicks when the pointer is released still inside it. The keys and a gamepad move a
/// focus between the buttons of the topmost canvas (top to bottom, then left to right) and press the focused one
/// with submit; submit with nothing focused presses the first.
/// </summary>
public sealed class UiInput
{
    private readonly List<IPressable> _order = [];
    private IPressable? _pressed;
    private IPressable? _focused;

    /// <summary>
    /// Rectangle of an element in canvas units: placed inside the nearest ancestor element (objects without one
    /// pass their parent's rectangle on), or inside the canvas.
    /// </summary>
    public static UiRect RectOf(UiElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        for (var ancestor = element.Object.Parent; ancestor is not null; ancestor = ancestor.Parent)
        {
            if (ancestor.GetComponent<UiElement>() is { } container)
            {
                return element.Place(RectOf(container));
            }

            if (ancestor.GetComponent<Canvas>() is not null)
            {
                break;
            }
        }

        return element.Place(Canvas.Bounds);
    }

    /// <summary>Maps a window pixel to canvas units for a window of the given size.</summary>
    public static Vector2 ToCanvas(Vector2 windowPixel, Vector2 windowSize)
    {
        var (scale, offset) = Canvas.FitTo(windowSize.X, windowSize.Y);
        return (windowPixel - offset) / scale;
    }

    /// <summary>Maps a canvas point to window pixels for a window of the given size.</summary>
    public static Vector2 ToWindow(Vector2 canvasPoint, Vector2 windowSize)
    {
        var (scale, offset) = Canvas.FitTo(windowSize.X, windowSize.Y);
        return offset + (canvasPoint * scale);
    }

    /// <summary>
    /// Updates hover and press state of every running button and clicks the one released on. While
    /// <paramref name="modal"/> is given, only its buttons take the pointer.
    /// </summary>
    public void Update(RenderWorld world, InputState input, Vector2 windowSize, MenuPanel? modal = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(input);
        var point = ToCanvas(input.PointerPosition, windowSize);
        IPressable? top = modal is null ? TopButtonAt(world, point) : TopMenuButtonAt(modal, point);
        if (_pressed is Button { IsRunning: false } || (_pressed is not null && !IsCandidate(_pressed, modal)))
        {
            _pressed.IsPressed = false;
            _pressed = null;
        }

        if (input.PointerPressed && top is not null)
        {
            _pressed = top;
            top.IsPressed = true;
        }
        else if (input.PointerReleased && _pressed is { } pressed)
        {
            _pressed = null;
            pressed.IsPressed = false;

            // A lost pointer was not let go on purpose: no click.
            if (!input.PointerCancelled && ReferenceEquals(pressed, top))
            {
                pressed.Click();
            }
        }

        // Index loops: this runs every frame and must not allocate enumerators.
        var canvases = world.Canvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            var buttons = canvases[c].Buttons;
            for (var i = 0; i < buttons.Count; i++)
            {
                buttons[i].IsHovered = ReferenceEquals(buttons[i], top);
            }
        }

        if (modal is not null)
        {
            for (var i = 0; i < modal.Buttons.Count; i++)
            {
                modal.Buttons[i].IsHovered = ReferenceEquals(modal.Buttons[i], top);
            }
        }

        UpdateFocus(world, input, modal);
    }

    private void UpdateFocus(RenderWorld world, InputState input, MenuPanel? modal)
    {
        if (_focused is Button { IsRunning: false } || (_focused is not null && !IsCandidate(_focused, modal)))
        {
            _focused.IsFocused = false;
            _focused = null;
        }

        if (input.Navigate == 0 && !input.SubmitPressed)
        {
            return;
        }

        FocusOrder(world, modal);
        if (_order.Count == 0)
        {
            return;
        }

        var at = _focused is null ? -1 : _order.IndexOf(_focused);
        if (input.Navigate != 0)
        {
            at = at < 0 ? (input.Navigate > 0 ? 0 : _order.Count - 1) : (at + input.Navigate + _order.Count) % _order.Count;
            Focus(_order[at]);
        }
        else
        {
            var target = at < 0 ? _order[0] : _order[at];
            Focus(target);
            target.Click();
        }
    }

    private void Focus(IPressable button)
    {
        if (_focused is not null)
        {
            _focused.IsFocused = false;
        }

        _focused = button;
        button.IsFocused = true;
    }

    /// <summary>The open menu's buttons, else the running buttons of the topmost canvas that has any, in reading order.</summary>
    private void FocusOrder(RenderWorld world, MenuPanel? modal)
    {
        _order.Clear();
        if (modal is not null)
        {
            _order.AddRange(modal.Buttons);
            return;
        }

        var topOrder = int.MinValue;
        var canvases = world.Canvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            var buttons = canvas.Buttons;
            for (var i = 0; i < buttons.Count; i++)
            {
                if (!buttons[i].IsRunning || canvas.SortOrder < topOrder)
                {
                    continue;
                }

                if (canvas.SortOrder > topOrder)
                {
                    _order.Clear();
                    topOrder = canvas.SortOrder;
                }

                _order.Add(buttons[i]);
            }
        }

        _order.Sort(static (a, b) =>
        {
            var (ra, rb) = (RectOf((Button)a), RectOf((Button)b));
            return ra.Y != rb.Y ? ra.Y.CompareTo(rb.Y) : ra.X.CompareTo(rb.X);
        });
    }

    // A press held when a menu opens or closes belongs to what was shown before: it clicks nothing.
    private static bool IsCandidate(IPressable pressed, MenuPanel? modal) => modal is null ? pressed is Button : pressed is MenuButton m && modal.Buttons.Contains(m);

    private static MenuButton? TopMenuButtonAt(MenuPanel modal, Vector2 point)
    {
        MenuButton? top = null;
        foreach (var b in modal.Buttons)
        {
            if (b.Rect.Contains(point))
            {
                top = b;
            }
        }

        return top;
    }

    private static Button? TopButtonAt(RenderWorld world, Vector2 point)
    {
        Button? top = null;
        var topOrder = int.MinValue;
        var canvases = world.Canvases;
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (canvas.SortOrder < topOrder)
            {
                continue;
            }

            // Later buttons draw on top of earlier ones.
            var buttons = canvas.Buttons;
            for (var i = 0; i < buttons.Count; i++)
            {
                var button = buttons[i];
                if (button.IsRunning && RectOf(button).Contains(point))
                {
                    top = button;
                    topOrder = canvas.SortOrder;
                }
            }
        }

        return top;
    }
}
