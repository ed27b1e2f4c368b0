using System.Numerics;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Ui;

namespace Ringrise.Desktop.Scenes;

/// <summary>
/// The demo's ball: the first press starts it climbing; dragging sideways steers it between the rails, at the
/// same pixels-to-units rate on any window height. It starts over at the bottom after the last wall.
/// </summary>
internal sealed class DemoBall : Component
{
    public float ClimbSpeed = 5f;

    public float Top = 46f;

    public float HalfWidth = 2.05f;

    /// <summary>World units moved per window height of drag.</summary>
    public float SteerRange = 6f;

    public Image? Progress;

    public TextLabel? Hint;

    private bool _started;
    private Vector2 _lastPointer;

    public void Restart()
    {
        _started = false;
        Transform.LocalPosition = new Vector3(0, 0, Transform.LocalPosition.Z);
    }

    protected override void Frame()
    {
        var input = Engine.Input;
        if (input.PointerPressed)
        {
            _started = true;
            _lastPointer = input.PointerPosition;
        }

        var p = Transform.LocalPosition;
        if (input.PointerHeld)
        {
            var dx = input.PointerPosition.X - _lastPointer.X;
            p.X += dx / 960f * SteerRange;
            _lastPointer = input.PointerPosition;
        }

        p.X += input.Horizontal * 4f * Time.Delta;
        p.X = Math.Clamp(p.X, -HalfWidth, HalfWidth);
        if (_started)
        {
            p.Y += ClimbSpeed * Time.Delta;
            if (p.Y > Top)
            {
                p.Y = 0;
            }
        }

        Transform.LocalPosition = p;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -p.Y * 2.2f);
        Progress?.FillAmount = p.Y / Top;
        Hint?.Object.SetActive(!_started);
    }
}

/// <summary>Trails its leader at a fixed gap, like the train of balls.</summary>
internal sealed class DemoFollower : Component
{
    public Transform? Leader;

    public float Gap = 0.75f;

    protected override void LateFrame()
    {
        if (Leader is null)
        {
            return;
        }

        var target = Leader.Position - new Vector3(0, Gap, 0);
        var p = Transform.Position;
        var t = Math.Clamp(14f * Time.Delta, 0f, 1f);
        Transform.Position = new Vector3(p.X + ((target.X - p.X) * t), target.Y, target.Z);
    }
}

/// <summary>Keeps the camera at a fixed offset below and in front of the ball, following it up the course.</summary>
internal sealed class DemoCamera : Component
{
    public Transform? Target;

    public Vector3 Offset = new(0, -5f, -12.5f);

    protected override void LateFrame()
    {
        if (Target is not null)
        {
            Transform.Position = new Vector3(0, Target.Position.Y, 0) + Offset;
        }
    }
}

/// <summary>Turns its object about the world y axis.</summary>
internal sealed class DemoSpin : Component
{
    public float DegreesPerSecond = 90f;

    protected override void Frame() =>
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), DegreesPerSecond * MathF.PI / 180f * Time.Delta) * Transform.LocalRotation;
}

/// <summary>Shows its object's count on the label above the ball.</summary>
internal sealed class DemoCount : Component
{
    public TextLabel3D? Label;

    public Transform? Ball;

    public int Count = 9;

    protected override void LateFrame()
    {
        if (Label is not null && Ball is not null)
        {
            Label.Text = Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Transform.Position = Ball.Position + new Vector3(0, 0.05f, -0.9f);
        }
    }
}

/// <summary>Colours of the demo, from the game's palette.</summary>
internal static class Palette
{
    public static readonly Color Track = Color.FromHex("#F5F7FA");
    public static readonly Color Rail = Color.FromHex("#E3E9F1");
    public static readonly Color Shadow = Color.FromHex("#C9D3E0");
    public static readonly Color Ball = Color.FromHex("#2F80ED");
    public static readonly Color Ring = Color.FromHex("#FFC83D");
    public static readonly Color GoldenRing = Color.FromHex("#FFB000");
    public static readonly Color Plus = Color.FromHex("#3DDC84").WithAlpha(0.55f);
    public static readonly Color Minus = Color.FromHex("#FF5A5F").WithAlpha(0.55f);
    public static readonly Color Hazard = Color.FromHex("#2D3142");

    /// <summary>Saturated hues for the trailing balls, pickups and bonus walls.</summary>
    public static readonly Color[] Hues =
    [
        Color.FromHex("#FF6B6B"), Color.FromHex("#FFA94D"), Color.FromHex("#FFD43B"), Color.FromHex("#69DB7C"),
        Color.FromHex("#38D9A9"), Color.FromHex("#4DABF7"), Color.FromHex("#9775FA"), Color.FromHex("#F783AC"),
    ];

    public static Color WithAlpha(this Color c, float a) => c with { A = a };
}
