/*
 * Folds the game's static run state, engine counters and active objects' positions into one 64-bit
 * FNV-1a hash, passed by reference through the Mix overloads. The result depends on order: adding,
 * dropping or moving a Mix call changes the hashes, so they no longer compare with earlier ones.
 */
using System.Numerics;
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
    private const ulong Prime = 0x100000001B3UL;

    public static ulong Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var h = 0xCBF29CE484222325UL;
        Mix(ref h, BitConverter.SingleToUInt32Bits(PlayerMove.m_speed));
        Mix(ref h, BitConverter.SingleToUInt32Bits(PlayerMove.v_speed));
        Mix(ref h, (uint)PlayerMove.FirstClick);
        Mix(ref h, Flags());
        Mix(ref h, (uint)BallCollectableControl.BallCollected);
        Mix(ref h, (uint)LevelControl.Multiplier);
        Mix(ref h, (uint)LevelControl.FinalScore);
        Mix(ref h, (uint)engine.Physics.BodyCount);
        Mix(ref h, (uint)engine.SceneLoads);
        if (engine.Scene is { } scene)
        {
            // Positions go in as AllObjects yields them, so two sessions match only if that order
            // matches too.
            foreach (var o in scene.AllObjects())
            {
                if (o.ActiveInHierarchy)
                {
                    Mix(ref h, o.Transform.Position);
                }
            }
        }

        return h;
    }

    /// <summary>
    /// Each flag has its own bit: finished and complete together give 5.
    /// </summary>
    private static uint Flags() =>
        (PlayerMove.GameFinished ? 1u : 0) | (PlayerMove.GameOver ? 2u : 0) | (PlayerMove.LevelComplete ? 4u : 0) |
        (BallCollectableControl.BonusActive ? 8u : 0);

    private static void Mix(ref ulong h, Vector3 v)
    {
        Mix(ref h, BitConverter.SingleToUInt32Bits(v.X));
        Mix(ref h, BitConverter.SingleToUInt32Bits(v.Y));
        Mix(ref h, BitConverter.SingleToUInt32Bits(v.Z));
    }

    private static void Mix(ref ulong h, uint value)
    {
        // Takes the lowest byte first by shifting, so the machine's byte order has no effect.
        for (var i = 0; i < 4; i++)
        {
            h = (h ^ ((value >> (8 * i)) & 0xFF)) * Prime;
        }
    }
}
