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
    private readonly List<Button> _order = [];
    private Button? _pressed;
    private Button? _focused;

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

    /// <summary>Updates hover and press state of every running button and clicks the one released on.</summary>
    public void Update(RenderWorld world, InputState input, Vector2 windowSize)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(input);
        var point = ToCanvas(input.PointerPosition, windowSize);
        var top = TopButtonAt(world, point);
        if (_pressed is { IsRunning: false })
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

        UpdateFocus(world, input);
    }

    private void UpdateFocus(RenderWorld world, InputState input)
    {
        if (_focused is { IsRunning: false })
        {
            _focused.IsFocused = false;
            _focused = null;
        }

        if (input.Navigate == 0 && !input.SubmitPressed)
        {
            return;
        }

        FocusOrder(world);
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

    private void Focus(Button button)
    {
        if (_focused is not null)
        {
            _focused.IsFocused = false;
        }

        _focused = button;
        button.IsFocused = true;
    }

    /// <summary>The running buttons of the topmost canvas that has any, in reading order.</summary>
    private void FocusOrder(RenderWorld world)
    {
        _order.Clear();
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
            var (ra, rb) = (RectOf(a), RectOf(b));
            return ra.Y != rb.Y ? ra.Y.CompareTo(rb.Y) : ra.X.CompareTo(rb.X);
        });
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
