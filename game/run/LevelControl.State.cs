using Ringrise.Platform.Scene;

namespace Ringrise.Game.Run;

// Class-level run state: read and written by name from anywhere in the game. The class's creation handler
// resets its share when the level scene loads; fields that no handler resets carry over for the life of the process.
public partial class LevelControl : Component
{
    public static bool levelStarted = false;
    public static bool levelComplete = false;
    public static int BonusCompletePos = 0;
    public static int FinalScore = 0;
    public static int Multiplier = 1;
    public static bool BonusComplete = false;
    public static int Score = 0;
    public static int Down = 1;
    public static int Level = 0;
    public static int Cash = 0;
    public static int Leveltext = 0;
    public static string? Levelnum;
    public static string? CashNum;
    public static float CollectedBallSize = 0f;
    public static bool firstbcollected = false;
}
