using System.Numerics;
using Ringrise.Game.Balls;
using Ringrise.Game.Run;
using Ringrise.Platform.Scene;

namespace Ringrise.Game.Track;

/// <summary>
/// The scene camera: late in every frame it eases towards its target plus the run-wide <see cref="offset"/>;
/// the target is the player during the run and the next bonus wall once walls start breaking.
/// </summary>
public partial class CameraFollow : Component
{
    internal static readonly Vector3 NormalOffset = new(-0.025f, 1.92f, -10.94f);
    internal static readonly Vector3 GoldRingOffset = new(-0.025f, 1.92f, -14.94f);
    internal static readonly Vector3 FinishOffset = new(-0.025f, 1.92f, -22.53f);

    public Transform? Playertarget;
    public Transform? Ball1;
    public Transform? Ball2;
    public Transform? Ball3;
    public Transform? Ball4;
    public Transform? Ball5;
    public Transform? Ball6;
    public Transform? Ball7;
    public Transform? Ball8;
    public Transform? Ball9;
    public Transform? Ball10;
    public Transform? Ball11;
    public Transform? Ball12;
    public Transform? Ball13;
    public Transform? Ball14;
    public Transform? Ball15;
    public Transform? Ball16;
    public Transform? Ball17;
    public Transform? Ball18;
    public Transform? Wall1;
    public Transform? Wall2;
    public Transform? Wall3;
    public Transform? Wall4;
    public Transform? Wall5;
    public Transform? Wall6;
    public Transform? Wall7;
    public Transform? Wall8;
    public Transform? Wall9;
    public Transform? Wall10;
    public Transform? Wall11;
    public float smoothSpeed = 7f;
    private Vector3 desiredPosition;

    /// <summary>A golden ring pulls the camera back, unless the run is past the finish line.</summary>
    public static void GoldRingHit()
    {
        if (!PlayerMove.GameFinished)
        {
            offset = GoldRingOffset;
        }
    }

    /// <summary>Back to the normal distance after a golden ring, unless the run is past the finish line.</summary>
    public static void GoldRingExit()
    {
        if (!PlayerMove.GameFinished)
        {
            offset = NormalOffset;
        }
    }

    protected override void Created()
    {
        smoothSpeed = 7f;
        offset = NormalOffset;
    }

    protected override void LateFrame()
    {
        if (PlayerMove.GameFinished)
        {
            offset = FinishOffset;
            smoothSpeed = 3f;
        }

        if (PlayerMove.GameOver)
        {
            return;
        }

        if (BallCollectableControl.BonusActive)
        {
            smoothSpeed = 3f;
            if (TryWall(BallCollectableControl.BallHit, out var wall))
            {
                Playertarget = wall;
            }
        }

        if (Playertarget is null)
        {
            return;
        }

        desiredPosition = Playertarget.Position + offset;
        var t = Math.Clamp(smoothSpeed * Time.Delta, 0f, 1f);
        var p = Transform.Position;
        Transform.Position = p + ((desiredPosition - p) * t);
    }

    // The n-th wall reference for 1 ≤ n ≤ 11; for any other count the target stays as it is. An unset
    // reference still replaces the target (the camera then holds still), as the numbered wall stands for.
    private bool TryWall(int broken, out Transform? wall)
    {
        wall = broken switch
        {
            1 => Wall1,
            2 => Wall2,
            3 => Wall3,
            4 => Wall4,
            5 => Wall5,
            6 => Wall6,
            7 => Wall7,
            8 => Wall8,
            9 => Wall9,
            10 => Wall10,
            11 => Wall11,
            _ => null,
        };
        return broken is >= 1 and <= 11;
    }
}
