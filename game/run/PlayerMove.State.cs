using Ringrise.Platform.Scene;

namespace Ringrise.Game.Run;

// Class-level run state: read and written by name from anywhere in the game. The class's creation handler
// resets its share when the level scene loads; fields that no handler resets carry over for the life of the process.
public partial class PlayerMove : Component
{
    public static float m_speed = 0f;
    public static float v_speed = 0f;
    public static int FirstClick = 0;
    public static bool GameFinished = false;
    public static float RingScore = 0f;
    public static bool GameOver = false;
    public static bool LevelComplete = false;
}
