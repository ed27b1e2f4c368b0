using Ringrise.Game.Balls;
using Ringrise.Game.Run;
using Ringrise.Platform.Scene;

namespace Ringrise.Desktop.Headless;

/// <summary>
/// A fingerprint of where a session ended: the run state and the world position of every active object, bit for
/// bit. A replay of a recorded session must end with the same value.
/// </summary>
public static class StateHash
{
    public static ulong Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var h = new Fingerprint();
        h.Mix(PlayerMove.m_speed);
        h.Mix(PlayerMove.v_speed);
        h.Mix((uint)PlayerMove.FirstClick);
        h.Mix(Flags());
        h.Mix((uint)BallCollectableControl.BallCollected);
        h.Mix((uint)LevelControl.Multiplier);
        h.Mix((uint)LevelControl.FinalScore);
        h.Mix((uint)engine.Physics.BodyCount);
        h.Mix((uint)engine.SceneLoads);
        if (engine.Scene is { } scene)
        {
            foreach (var o in scene.AllObjects())
            {
                if (o.ActiveInHierarchy)
                {
                    h.Mix(o.Transform.Position);
                }
            }
        }

        return h.Hash;
    }

    /// <summary>
    /// Each flag has its own bit: finished and complete together give 5.
    /// </summary>
    private static uint Flags() =>
        (PlayerMove.GameFinished ? 1u : 0) | (PlayerMove.GameOver ? 2u : 0) | (PlayerMove.LevelComplete ? 4u : 0) |
        (BallCollectableControl.BonusActive ? 8u : 0);
}
