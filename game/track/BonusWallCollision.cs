using System.Numerics;
using Ringrise.Game.Balls;
using Ringrise.Game.Run;
using Ringrise.Game.Screens;
using Ringrise.Platform.Audio;
using Ringrise.Platform.Physics;
using Ringrise.Platform.Scene;

namespace Ringrise.Game.Track;

/// <summary>
/// One of the breakable walls behind the finish line. The player's ball is parked at the first one it reaches and
/// the bonus phase starts; every trailing ball that reaches a wall is spent on it as one hit. When the train is
/// spent the bonus-complete marker is shown and the level complete panel opens a second later.
/// </summary>
public class BonusWallCollision : Component
{
    /// <summary>Depth at which the parked player waits, so the camera frames the walls.</summary>
    internal const float ParkedZ = 1.602f;

    /// <summary>Trailing balls the level scene holds: a longer train is cut to this at the walls.</summary>
    internal const int TrainLimit = 69;

    public Explosion? Explosion;
    public SceneObject? Player;
    public BallCollectableControl? BallCollectableControl;
    public LevelCompleteScreen? LevelCompleteScreen;
    public SoundSource? SplatSFX;
    public SceneObject? BonusComplete;

    /// <summary>Opens the level complete panel; run by a timed call, even after this wall has broken.</summary>
    public void LevelComplete() => LevelCompleteScreen?.Setup();

    protected override void TriggerEntered(Collider other)
    {
        var tag = other.Object.Tag;
        if (tag == "Player")
        {
            PlayerReached();
        }

        if (tag == "FollowBall")
        {
            BallReached();
        }
    }

    private void PlayerReached()
    {
        // A lost run never turns into a bonus phase.
        if (PlayerMove.GameOver)
        {
            return;
        }

        if (BallCollectableControl.BallCollected >= TrainLimit + 1)
        {
            BallCollectableControl.BallCollected = TrainLimit;
        }

        if (Explosion is null || Player is null || SplatSFX is null)
        {
            return;
        }

        if (BallCollectableControl.BallCollected > 0 || PlayerMove.LevelComplete)
        {
            SplatSFX.Play();
            BallCollectableControl.BonusActive = true;
            ParkPlayer();
            Explosion.explode();
            Player.SetActive(false);
        }
        else
        {
            // No train to spend: straight to the end.
            CallLater(nameof(LevelComplete), 1f);
            Explosion.explode();
            ParkPlayer();
            Player.SetActive(false);
            BallCollectableControl.BonusActive = true;
            ShowMarker();
            SplatSFX.Play();
        }
    }

    private void BallReached()
    {
        if (Explosion is null)
        {
            return;
        }

        Explosion.explode();
        BallCollectableControl.BallCollected -= 1;
        if (BallCollectableControl.BallCollected <= 0 && !PlayerMove.LevelComplete)
        {
            CallLater(nameof(LevelComplete), 1f);
            ShowMarker();
        }
    }

    private void ParkPlayer()
    {
        var wall = Transform.Position;
        Player!.Transform.Position = new Vector3(wall.X, wall.Y, ParkedZ);
    }

    // The marker lands 6 units further along the track for every wall broken so far.
    private void ShowMarker()
    {
        if (BonusComplete is null)
        {
            return;
        }

        BonusComplete.SetActive(true);
        var p = BonusComplete.Transform.Position;
        BonusComplete.Transform.Position = new Vector3(p.X, p.Y + LevelControl.BonusCompletePos, p.Z);
    }
}
