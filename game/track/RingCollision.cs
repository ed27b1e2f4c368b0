using System.Numerics;
using Ringrise.Game.Presentation;
using Ringrise.Game.Run;
using Ringrise.Platform.Audio;
using Ringrise.Platform.Physics;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Services;

namespace Ringrise.Game.Track;

/// <summary>
/// A ring on the track: running through it relaunches the ball. A golden ring (<see cref="MoveAble"/>) also
/// swings sideways while it waits, raises the boost, bursts confetti, pulls the camera back for a moment and
/// leaves the track for a second.
/// </summary>
public partial class RingCollision : Component
{
    internal static readonly Color GoldenColor = Color.FromBytes(253, 226, 0, 255);
    internal static readonly Color PlainColor = Color.FromBytes(241, 240, 229, 255);

    /// <summary>Where a hit golden ring waits, out of everyone's way, until it comes back.</summary>
    internal static readonly Vector3 OffTrack = new(-500f, -500f, -500f);

    public SceneObject? Confetti;
    private Vector3 OGPosition;
    public bool MoveAble = false;
    public float smoothSpeed = 3f;
    private Vector3 TargetPosition;
    public SoundSource? RingSFX;
    private Vector3 desiredPosition;
    private bool TargetBonus;
    private bool checkGoldHit;

    protected override void Created()
    {
        var position = Transform.Position;
        OGPosition = position;
        TargetPosition = new Vector3(0f, position.Y, position.Z);
        desiredPosition = position;
        TargetBonus = false;
        checkGoldHit = false;
        camDelay = 0f;

        var renderer = Object.GetComponent<Renderer>();
        if (renderer?.Material is not { } material)
        {
            return;
        }

        material.Color = MoveAble ? GoldenColor : PlainColor;
        CallLater(nameof(switchPosition), 1f);
    }

    protected override void PhysicsStep()
    {
        if (!MoveAble)
        {
            return;
        }

        var t = Math.Clamp(smoothSpeed * Time.FixedDelta, 0f, 1f);
        var p = Transform.Position;
        Transform.Position = p + ((desiredPosition - p) * t);
    }

    protected override void TriggerEntered(Collider other)
    {
        if (other.Object.Tag != "Player" || PlayerMove.GameOver)
        {
            return;
        }

        if (MoveAble)
        {
            if (Confetti is null)
            {
                return;
            }

            var p = Transform.Position;
            Spawn(Confetti, new Vector3(p.X, p.Y + 0.06f, p.Z), Quaternion.Identity).SetActive(true);
            CallLater(nameof(removeObject), 0.4f);
            CameraFollow.GoldRingHit();
            checkGoldHit = false;
            PlayerMove.v_speed += 0.8f;
        }

        PlayerMove.m_speed = PlayerMove.v_speed + 11f;
        Feedback.Pulse(Engine, HapticPreset.MediumImpact);
        Feedback.Cue(Engine, EffectKind.RingPass, Object);
    }

    protected override void TriggerExited(Collider other)
    {
        if (other.Object.Tag != "Player" || !MoveAble || (PlayerMove.LevelComplete && PlayerMove.GameOver))
        {
            return;
        }

        camDelay += 0.5f;
        checkGoldHit = true;
        CallLater(nameof(GoldenRingExit), camDelay);
    }

    /// <summary>The delayed camera return after the player left a golden ring; void once the ring is hit again.</summary>
    public void GoldenRingExit()
    {
        if (!checkGoldHit)
        {
            return;
        }

        CameraFollow.GoldRingExit();
        camDelay = 0f;
    }

    /// <summary>Takes a hit golden ring off the track for a second.</summary>
    public void removeObject()
    {
        Transform.Position = OffTrack;
        smoothSpeed = 0f;
        CallLater(nameof(BringBackObject), 1f);
    }

    /// <summary>Puts a removed golden ring back where it was made; it swings on from there.</summary>
    public void BringBackObject()
    {
        Transform.Position = OGPosition;
        smoothSpeed = 3f;
    }

    // Alternates the swing target between the centre line and the ring's own place every 3 s.
    private void switchPosition()
    {
        if (!TargetBonus)
        {
            desiredPosition = TargetPosition;
            TargetBonus = true;
        }
        else
        {
            desiredPosition = OGPosition;
            TargetBonus = false;
        }

        CallLater(nameof(switchPosition), 3f);
    }
}
