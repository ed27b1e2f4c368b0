using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Ui;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>Text on a canvas, aligned inside the element's rectangle and centred vertically.</summary>
public sealed class TextLabel : UiElement
{
    public string Text = "";

    /// <summary>Height of a line in reference pixels.</summary>
    public float FontSize = 64f;

    public Color Color = Color.White;

    public TextAlign Align = TextAlign.Center;

    public bool Bold;

    /// <summary>When above 0, the label pops in with a short scale animation of this many seconds each time it is shown.</summary>
    public float PopSeconds;

    /// <summary>A rounded plate drawn behind the text, fitted to it, while there is text (transparent: none).</summary>
    public Color Backing = new(0, 0, 0, 0);

    /// <summary>An outline around the letters (transparent: none), for text over the moving world.</summary>
    public Color Outline = new(0, 0, 0, 0);
}

/// <summary>Text standing in the world at its object, facing the camera; its height is in world units.</summary>
public sealed class TextLabel3D : Component, ISlotted
{
    public string Text = "";

    public float FontSize = 0.5f;

    public Color Color = Color.White;

    int ISlotted.Slot { get; set; } = -1;

    protected internal override void Enabled() => Engine.Graphics.Labels.Add(this);

    protected internal override void Disabled() => Engine.Graphics.Labels.Remove(this);
}
