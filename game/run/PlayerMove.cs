using System.Numerics;
using Ringrise.Game.Balls;
using Ringrise.Game.Screens;
using Ringrise.Platform.Audio;
using Ringrise.Platform.Physics;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Services;

namespace Ringrise.Game.Run;

/// <summary>
/// The player's ball: waits for the first touch, then climbs along +y at <see cref="m_speed"/>, which falls every
/// frame until an event relaunches it. Reacts by tag to pickups, multiplier walls, the finish line and hazards.
/// </summary>
/// <remarks>
/// Speed changes are per frame, not per second: frame pacing holds the game at 60 frames a second. References are
/// scene data and are not tested: a missing one stops the handler at the step that needs it.
/// </remarks>
public partial class PlayerMove
{
#pragma warning disable CS0169, CS0649 // Part of the component's field list; nothing reads them.
    private bool m_oneTime;
    private RigidBody? rb;
    private RigidBody? m_rigidbody;
#pragma warning restore CS0169, CS0649

    /// <summary>Sideways speed for the "Horizontal" axis, in units per second per unit of the axis.</summary>
    public float Speed = 5f;

    public float thrust;

#pragma warning disable CS0169
    private bool done;
#pragma warning restore CS0169

    /// <summary>Shown until the first touch.</summary>
    public SceneObject Tut = null!;

    /// <summary>Not used by the runner; the bonus walls open that panel.</summary>
    public LevelCompleteScreen? levelCompleteScreen;

    public GameOverScreen gameOverScreen = null!;

    /// <summary>Speed of the glide to the centre line after the finish.</summary>
    public float smoothSpeed = 7f;

    public Vector3 EndPlayerPos;

    private Vector3 bScale;

    private int amount;

    public SoundSource CollectSFX = null!;

    public SoundSource SplatSFX = null!;

    public BallCollectableControl BallCollectableControl = null!;

#pragma warning disable CS0169
    private Vector3 orignalgrav;
#pragma warning restore CS0169

    protected override void Created()
    {
        m_speed = 0f;
        v_speed = 0f;
        FirstClick = 0;
        GameFinished = false;
        GameOver = false;
        LevelComplete = false;
    }

    protected override void Frame()
    {
        var dt = Time.Delta;
        if (Engine.Input.AnyPressed && FirstClick == 0)
        {
            FirstClick = 1;
            m_speed = 10f;
            Tut.SetActive(false);
        }

        if (FirstClick != 1)
        {
            return;
        }

        if (v_speed > 0f)
        {
            v_speed -= 0.1f;
        }
        else
        {
            v_speed = 0f;
        }

        Transform.Translate(new Vector3(0f, dt * m_speed, 0f), Space.World);
        Transform.Translate(new Vector3(Engine.Input.GetAxis("Horizontal") * Speed * dt, 0f, 0f), Space.Self);

        if (LevelComplete)
        {
            m_speed -= 0.5f;
        }

        if (GameFinished)
        {
            var p = Transform.Position;
            EndPlayerPos = new Vector3(0f, p.Y, p.Z);
            Transform.Position = Smoothing.Step(p, EndPlayerPos, smoothSpeed, dt);
            bScale = Vector3.One;
            Transform.LocalScale = Smoothing.Step(Transform.LocalScale, bScale, smoothSpeed, dt);
            return;
        }

        // No lower bound: without a relaunch the ball falls back along −y.
        m_speed -= 0.4f;
    }

    protected override void TriggerEntered(Collider other)
    {
        var tag = other.Object.Tag;
        if (tag == "BallCollectable")
        {
            CollectSFX.Play();
            HapticPulse.Play(Engine, HapticPreset.MediumImpact);
            for (amount = 0; amount < 1; amount++)
            {
                Spawn();
            }
        }

        // Every wall contact relaunches, even after the finish line or a game over.
        if (tag == "MultiplierWall")
        {
            m_speed = v_speed + 9f;
            SplatSFX.Play();
            HapticPulse.Play(Engine, HapticPreset.HeavyImpact);
        }

        // A lost run never reaches the finish: the panel is already up.
        if (tag == "FinishLine" && !GameFinished && !GameOver)
        {
            GameFinished = true;
            m_speed = 18f;
            LevelControl.FinalScore = BallCollectableControl.BallCollected + 1;
        }

        if (tag == "GameOver" && !GameFinished)
        {
            gameOverScreen.Setup();
            GameOver = true;
        }
    }

    private void Spawn()
    {
        BallCollectableControl.BallCollected += 1;
        BallCollectableControl.CheckBallCollected();
    }
}
