using Ringrise.Platform.Scene;

namespace Ringrise.Game.Balls;

// Class-level run state: read and written by name from anywhere in the game. The class's creation handler
// resets its share when the level scene loads; fields that no handler resets carry over for the life of the process.
public partial class FollowPlayer : Component
{
    public static int FirstBallCollided = 0;
}
