using System.Numerics;
using Ringrise.Game.Run;
using Ringrise.Platform.Audio;
using Ringrise.Platform.Physics;
using Ringrise.Platform.Scene;

namespace Ringrise.Game.Balls;

/// <summary>
/// One ball of the train. While the player runs it follows its target (or, as a dead ball, drifts on its own);
/// after the finish line it grows and lines up behind its target; in the bonus phase it is pushed straight ahead
/// at the player's speed; it hides itself on touching a bonus wall.
/// </summary>
/// <remarks>
/// The phase is decided afresh every frame from run state. The drift decay is per frame, not per second, and has
/// no floor: a dead ball slows, reverses and runs back down the track ever faster.
/// </remarks>
public partial class FollowPlayer
{
    /// <summary>The object this ball follows.</summary>
    public SceneObject target = null!;

    /// <summary>A dead ball's aim point; its smoothing speed is 0, so it never pulls, but it must be set.</summary>
    public SceneObject Deadtarget = null!;

    public float smoothSpeed = 7f;

    /// <summary>Added to the target's position to get the point the ball moves toward.</summary>
    public Vector3 offset;

    /// <summary>Played when the ball touches a bonus wall.</summary>
    public SoundSource SplatSFX = null!;

#pragma warning disable CS0169 // Part of the component's field list; nothing reads them.
    private Vector3 EndPlayerPos;
    private int checkOnce;
#pragma warning restore CS0169

    /// <summary>Set by the pool when the ball drops out of the train; cleared when the pool shows it again.</summary>
    public bool DeadBall;

    private Vector3 desiredPosition;

    private Vector3 bScale;

    // A dead ball's own drift speed along +y, world units per second.
    private float m_speed;

    private int randomSpeed;

    /// <summary>Snaps the train tight behind its targets; nothing in the game calls it, a scene may bind it.</summary>
    public void EndSpeed()
    {
        smoothSpeed = 100f;
        offset = new Vector3(0f, -1.5f, 0f);
    }

    // Runs once per ball and run, when the pool first shows it; showing it again later does not repeat this.
    protected override void Created()
    {
        offset = new Vector3(0f, 0f, 0.05f);
        DeadBall = false;
        randomSpeed = Engine.Random.Range(0, 10);
        m_speed = 0.5f * randomSpeed;

        // Each ball after the first to join is a step smaller than the one before it.
        if (LevelControl.firstbcollected)
        {
            LevelControl.CollectedBallSize += 0.01f;
            var s = LevelControl.CollectedBallSize;
            Transform.LocalScale -= new Vector3(s, s, s);
        }
        else
        {
            LevelControl.firstbcollected = true;
        }
    }

    protected override void Frame()
    {
        var dt = Time.Delta;
        Transform.Position = Transform.Position with { Z = 0f };

        if (BallCollectableControl.BonusActive)
        {
            Transform.Translate(new Vector3(0f, PlayerMove.m_speed * dt, 0f), Space.World);
            var p = Transform.Position;
            Transform.Position = new Vector3(0f, p.Y, 0f);
        }

        if (DeadBall)
        {
            Transform.Translate(new Vector3(0f, m_speed * dt, 0f), Space.World);
            m_speed -= 0.4f;
        }
        else
        {
            m_speed = 0.5f * randomSpeed;
        }
    }

    protected override void LateFrame()
    {
        if (BallCollectableControl.BonusActive)
        {
            return;
        }

        var dt = Time.Delta;
        if (PlayerMove.GameFinished)
        {
            bScale = new Vector3(2.5f, 2.5f, 2.5f);
            Transform.LocalScale = Smoothing.Step(Transform.LocalScale, bScale, smoothSpeed, dt);
            desiredPosition = target.Transform.Position + offset;
            Transform.Position = Smoothing.Step(Transform.Position, desiredPosition, smoothSpeed, dt);

            // After the moves: the new offset and speed take effect next frame. A long train closes up faster.
            if (BallCollectableControl.BallCollected >= 28)
            {
                if (smoothSpeed < 65f)
                {
                    smoothSpeed += 2f;
                }

                offset = new Vector3(0f, -1.5f, 0f);
            }
            else
            {
                offset = new Vector3(0f, -1f, 0f);
            }

            return;
        }

        if (DeadBall)
        {
            desiredPosition = Deadtarget.Transform.Position;
            smoothSpeed = 0f;
        }
        else
        {
            desiredPosition = target.Transform.Position + offset;
            smoothSpeed = 16f;
        }

        Transform.Position = Smoothing.Step(Transform.Position, desiredPosition, smoothSpeed, dt);
    }

    protected override void TriggerEntered(Collider other)
    {
        if (other.Object.Tag == "BonusWall")
        {
            Object.SetActive(false);
            SplatSFX.Play();
        }
    }
}
