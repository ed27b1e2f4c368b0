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
        r.Register<Run.LevelControl>("LevelControl");
        r.Register<Run.PlayerMove>("PlayerMove");
        r.Register<Run.SwerveInputSystem>("SwerveInputSystem");
        r.Register<Run.SwerveMovement>("SwerveMovement");
        r.Register<Run.ProgressBar>("ProgressBar");

        // Ball train.
        r.Register<Balls.BallCollectableControl>("BallCollectableControl");
        r.Register<Balls.FollowPlayer>("FollowPlayer");
        r.Register<Balls.CollectBallCollision>("CollectBallCollision");
        r.Register<Balls.BallCount>("BallCount");
        r.Register<Balls.BallCountFollow>("BallCountFollow");

        // End screens.
        r.Register<Screens.GameOverScreen>("GameOverScreen");
    }

    /// <summary>A registry with the platform's components and the game's.</summary>
    public static ComponentRegistry CreateRegistry()
    {
        var registry = ComponentRegistry.WithPlatform();
        Register(registry);
        return registry;
    }
}
