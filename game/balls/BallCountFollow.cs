using System.Numerics;
using Ringrise.Game.Run;
using Ringrise.Platform.Scene;

namespace Ringrise.Game.Balls;

/// <summary>Keeps the count label beside the player while it runs; hides it (at twice its size) once the finish line is passed.</summary>
public sealed class BallCountFollow : Component
{
    /// <summary>The player runner the label stands beside.</summary>
    public SceneObject Player = null!;

    protected override void LateFrame()
    {
        if (PlayerMove.GameFinished)
        {
            Object.SetActive(false);
        }
        else
        {
            var p = Player.Transform.Position;
            Transform.Position = new Vector3(p.X - 0.595f, p.Y, Transform.Position.Z);
        }

        if (PlayerMove.GameFinished)
        {
            Transform.LocalScale = new Vector3(2f, 2f, 2f);
        }
    }
}
