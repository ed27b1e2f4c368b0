using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Render;

/// <summary>A perspective view from its object: looking along the object's +z, with +y up.</summary>
public sealed class Camera : Component, ISlotted
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float Near = 0.1f;

    public float Far = 500f;

    int ISlotted.Slot { get; set; } = -1;

    protected internal override void Enabled() => Engine.Graphics.Cameras.Add(this);

    protected internal override void Disabled() => Engine.Graphics.Cameras.Remove(this);
}

/// <summary>Sky, light and mood of a scene or layout; the last one enabled wins.</summary>
public sealed class SceneLighting : Component
{
    public Color SkyTop = Color.FromHex("#8EC5FC");

    public Color SkyBottom = Color.FromHex("#E0C3FC");

    public Color Ambient = new(0.55f, 0.55f, 0.6f, 1f);

    /// <summary>Direction the light travels, in world space.</summary>
    public System.Numerics.Vector3 LightDirection = new(-0.35f, -0.6f, 0.7f);

    /// <summary>Whether things standing on the board are drawn with soft shadows on it.</summary>
    public bool Shadows = true;

    /// <summary>The world z of the face the shadows fall on (the board's, seen from the camera).</summary>
    public float ShadowPlane = 0.505f;

    protected internal override void Enabled() => Engine.Graphics.Lighting = this;

    protected internal override void Disabled()
    {
        if (ReferenceEquals(Engine.Graphics.Lighting, this))
        {
            Engine.Graphics.Lighting = null;
        }
    }
}
