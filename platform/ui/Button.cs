using Microsoft.Extensions.Logging;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Ui;

/// <summary>
/// A pressable rectangle bound by name to a public method without arguments of a component in the scene.
/// The window host calls <see cref="Click"/> when the pointer is released inside it after pressing inside it.
/// </summary>
public sealed class Button : UiElement, IPressable
{
    public Component? Target;

    public string Method = "";

    public Color Color = Color.White;

    public float CornerRadius = 24f;

    private Action<Component>? _bound;

    /// <summary>Set by the window host while the pointer is over the button, for hover feedback.</summary>
    public bool IsHovered { get; set; }

    /// <summary>Set by the window host while the pointer is held on the button.</summary>
    public bool IsPressed { get; set; }

    /// <summary>The button that the submit key presses, moved by Tab, the arrows or a d-pad.</summary>
    public bool IsFocused { get; set; }

    /// <summary>Runs the bound method, as a handler: a failure is logged and counted.</summary>
    public void Click()
    {
        if (!IsRunning || _bound is null || Target is null || Target.IsDestroyed)
        {
            return;
        }

        var bound = _bound;
        var target = Target;
        Engine.Invoke(this, _ => bound(target), "Click");
    }

    protected internal override void Created()
    {
        // Bound through the engine's cache of compiled methods: a panel that opens while the debris flies binds
        // its buttons without compiling anything (a method that returns something, its result ignored, binds too).
        _bound = Target is null ? null : TimedCalls.FindPublic(Target.GetType(), Method);
        if (_bound is null)
        {
            Engine.CountError();
            Engine.Log.LogError("Button '{Path}' is bound to '{Method}', which {Target} does not have.", Object.Path, Method, Target?.GetType().Name ?? "a missing target");
        }
    }

    protected internal override void Enabled() => Engine.Graphics.ButtonsVersion++;

    protected internal override void Destroyed() => Engine.Graphics.ButtonsVersion++;
}
