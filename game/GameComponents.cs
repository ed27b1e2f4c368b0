using Ringrise.Game.Balls;
using Ringrise.Game.Presentation;
using Ringrise.Game.Run;
using Ringrise.Game.Screens;
using Ringrise.Game.Track;
using Ringrise.Platform.Scene;

namespace Ringrise.Game;

/// <summary>The one list of game components that scene files may name. Add a line here for each new component.</summary>
public static class GameComponents
{
    /// <summary>Registers every game component under the name scene files use.</summary>
    public static void Register(ComponentRegistry r)
    {
        ArgumentNullException.ThrowIfNull(r);

        // Run flow.
        r.Register<LevelControl>("LevelControl");
        r.Register<PlayerMove>("PlayerMove");
        r.Register<SwerveInputSystem>("SwerveInputSystem");
        r.Register<SwerveMovement>("SwerveMovement");
        r.Register<ProgressBar>("ProgressBar");

        // Ball train.
        r.Register<BallCollectableControl>("BallCollectableControl");
        r.Register<FollowPlayer>("FollowPlayer");
        r.Register<CollectBallCollision>("CollectBallCollision");
        r.Register<BallCount>("BallCount");
        r.Register<BallCountFollow>("BallCountFollow");

        // Track pieces and camera.
        r.Register<Explosion>("Explosion");
        r.Register<MultiplierCollision>("MultiplierCollision");
        r.Register<BonusWallCollision>("BonusWallCollision");
        r.Register<RingCollision>("RingCollision");
        r.Register<ConfettiBurst>("ConfettiBurst");
        r.Register<CameraFollow>("CameraFollow");
        r.Register<ColourTween>("ColourTween");
        r.Register<vibrateObject>("vibrateObject");
        r.Register<RotateObject>("RotateObject");
        r.Register<TitleDrift>("TitleDrift");
        r.Register<ActiveFromLevel>("ActiveFromLevel");
        r.Register<SlideAfterPress>("SlideAfterPress");

        // End screens.
        r.Register<LevelCompleteScreen>("LevelCompleteScreen");
        r.Register<GameOverScreen>("GameOverScreen");
        r.Register<TitleScreen>("TitleScreen");

        // Presentation support.
        r.Register<Outlinee>("Outlinee");
        r.Register<FrameRateManager>("FrameRateManager");
        r.Register<ScoreBreakdown>("ScoreBreakdown");
        r.Register<ClimbedLine>("ClimbedLine");
        r.Register<CauseLine>("CauseLine");
        r.Register<ClimbWatch>("ClimbWatch");
        r.Register<SteerHint>("SteerHint");
        r.Register<TopCardRetreat>("TopCardRetreat");
    }

    /// <summary>A registry with the platform's components and the game's.</summary>
    public static ComponentRegistry CreateRegistry()
    {
        var registry = ComponentRegistry.WithPlatform();
        Register(registry);
        return registry;
    }
}
