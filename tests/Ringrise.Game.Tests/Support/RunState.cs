/*
 * Resets the static run fields that the game classes share, which would otherwise carry over from
 * one test to the next in the same process. TestWorld and TrackWorld call it in their
 * constructors, and TrackWorld again on disposal, so a test must set its own static values after
 * creating its world. A new static run field needs a line here too, or its value leaks between
 * tests.
 */
using System.Numerics;
using Ringrise.Game.Balls;
using Ringrise.Game.Run;
using Ringrise.Game.Track;

namespace Ringrise.Game.Tests.Support;

/// <summary>Puts every class-level run value back to its value at process start, so no test sees another's run.</summary>
internal static class RunState
{
    public static void ResetToProcessStart()
    {
        LevelControl.levelStarted = false;
        LevelControl.levelComplete = false;
        LevelControl.BonusCompletePos = 0;
        LevelControl.FinalScore = 0;
        // Starts at 1, not 0, because the score is multiplied by it.
        LevelControl.Multiplier = 1;
        LevelControl.BonusComplete = false;
        LevelControl.Score = 0;
        LevelControl.Down = 1;
        LevelControl.Level = 0;
        LevelControl.Cash = 0;
        LevelControl.Leveltext = 0;
        LevelControl.Levelnum = null;
        LevelControl.CashNum = null;
        LevelControl.CollectedBallSize = 0f;
        LevelControl.firstbcollected = false;

        PlayerMove.m_speed = 0f;
        PlayerMove.v_speed = 0f;
        PlayerMove.FirstClick = 0;
        PlayerMove.GameFinished = false;
        PlayerMove.RingScore = 0f;
        PlayerMove.GameOver = false;
        PlayerMove.LevelComplete = false;

        BallCollectableControl.BallCollected = 0;
        BallCollectableControl.BallCollectedText = 1;
        BallCollectableControl.BallHit = 0;
        BallCollectableControl.BonusActive = false;

        FollowPlayer.FirstBallCollided = 0;
        RingCollision.camDelay = 0f;
        CameraFollow.offset = Vector3.Zero;
        // The steering tests count on this value: 30 px × 0.5 × 1/60 s gives a move of 0.25.
        SwerveMovement.swerveSpeed = 0.5f;
    }
}
