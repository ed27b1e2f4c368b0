using System.Numerics;
using Ringrise.Platform.Scene;

namespace Ringrise.Game.Track;

/// <summary>Spins its object about the world y axis by a fixed number of degrees every frame (so it follows the frame rate).</summary>
public class RotateObject : Component
{
    public int rotateSpeed = 1;

    protected override void Frame() =>
        Transform.RotateWorld(Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), rotateSpeed * (MathF.PI / 180f)));
}
