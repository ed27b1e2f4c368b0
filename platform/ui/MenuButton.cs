namespace Ringrise.Platform.Ui;

/// <summary>Something the pointer presses and clicks: a scene's buttons and the host's menu buttons alike.</summary>
public interface IPressable
{
    bool IsHovered { get; set; }

    bool IsPressed { get; set; }

    /// <summary>The one that submit presses, moved by Tab, the arrows or a d-pad.</summary>
    bool IsFocused { get; set; }

    void Click();
}

/// <summary>
/// A button of the host's own, outside any scene (the pause menu's): a rectangle in canvas units and what a
/// click does. It is hit-tested by the engine's input stage exactly like a scene's buttons.
/// </summary>
public sealed class MenuButton(string label, UiRect rect, Action clicked) : IPressable
{
    public string Label { get; } = label;

    public UiRect Rect { get; } = rect;

    public bool IsHovered { get; set; }

    public bool IsPressed { get; set; }

    public bool IsFocused { get; set; }

    public void Click() => clicked();
}

/// <summary>A modal set of menu buttons: while it is shown, only its buttons take presses.</summary>
public sealed class MenuPanel
{
    public List<MenuButton> Buttons { get; } = [];
}
