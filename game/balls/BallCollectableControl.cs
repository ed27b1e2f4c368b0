using System.Reflection;
using Ringrise.Platform.Audio;
using Ringrise.Platform.Scene;

namespace Ringrise.Game.Balls;

/// <summary>
/// The pool of 69 trailing balls placed in the level scene in advance. Growing the train shows the next hidden
/// ball at the player; shrinking it turns the former last ball into a dead ball. Nothing is created or freed
/// during a run. Callers change <see cref="BallCollected"/> by exactly one before each call.
/// </summary>
/// <remarks>References are scene data and are not tested: every ball must be set and carry a <see cref="FollowPlayer"/>.</remarks>
public partial class BallCollectableControl
{
    /// <summary>Trailing balls the scene holds; counts above it act on the last ball.</summary>
    public const int PoolSize = 69;

    // Ball k is the k-th ball behind the player; the scene sets each by its field name.
    public SceneObject Ball1 = null!;
    public SceneObject Ball2 = null!;
    public SceneObject Ball3 = null!;
    public SceneObject Ball4 = null!;
    public SceneObject Ball5 = null!;
    public SceneObject Ball6 = null!;
    public SceneObject Ball7 = null!;
    public SceneObject Ball8 = null!;
    public SceneObject Ball9 = null!;
    public SceneObject Ball10 = null!;
    public SceneObject Ball11 = null!;
    public SceneObject Ball12 = null!;
    public SceneObject Ball13 = null!;
    public SceneObject Ball14 = null!;
    public SceneObject Ball15 = null!;
    public SceneObject Ball16 = null!;
    public SceneObject Ball17 = null!;
    public SceneObject Ball18 = null!;
    public SceneObject Ball19 = null!;
    public SceneObject Ball20 = null!;
    public SceneObject Ball21 = null!;
    public SceneObject Ball22 = null!;
    public SceneObject Ball23 = null!;
    public SceneObject Ball24 = null!;
    public SceneObject Ball25 = null!;
    public SceneObject Ball26 = null!;
    public SceneObject Ball27 = null!;
    public SceneObject Ball28 = null!;
    public SceneObject Ball29 = null!;
    public SceneObject Ball30 = null!;
    public SceneObject Ball31 = null!;
    public SceneObject Ball32 = null!;
    public SceneObject Ball33 = null!;
    public SceneObject Ball34 = null!;
    public SceneObject Ball35 = null!;
    public SceneObject Ball36 = null!;
    public SceneObject Ball37 = null!;
    public SceneObject Ball38 = null!;
    public SceneObject Ball39 = null!;
    public SceneObject Ball40 = null!;
    public SceneObject Ball41 = null!;
    public SceneObject Ball42 = null!;
    public SceneObject Ball43 = null!;
    public SceneObject Ball44 = null!;
    public SceneObject Ball45 = null!;
    public SceneObject Ball46 = null!;
    public SceneObject Ball47 = null!;
    public SceneObject Ball48 = null!;
    public SceneObject Ball49 = null!;
    public SceneObject Ball50 = null!;
    public SceneObject Ball51 = null!;
    public SceneObject Ball52 = null!;
    public SceneObject Ball53 = null!;
    public SceneObject Ball54 = null!;
    public SceneObject Ball55 = null!;
    public SceneObject Ball56 = null!;
    public SceneObject Ball57 = null!;
    public SceneObject Ball58 = null!;
    public SceneObject Ball59 = null!;
    public SceneObject Ball60 = null!;
    public SceneObject Ball61 = null!;
    public SceneObject Ball62 = null!;
    public SceneObject Ball63 = null!;
    public SceneObject Ball64 = null!;
    public SceneObject Ball65 = null!;
    public SceneObject Ball66 = null!;
    public SceneObject Ball67 = null!;
    public SceneObject Ball68 = null!;
    public SceneObject Ball69 = null!;

    /// <summary>The ball count label, shown when the first ball joins the train.</summary>
    public SceneObject Count = null!;

    /// <summary>The player runner; a ball that is shown is placed at its position.</summary>
    public SceneObject Player = null!;

    /// <summary>Not played by the pool.</summary>
    public SoundSource? CollectSFX;

    // Field handles for Ball1 … Ball69, so the rules below can address ball k by its number.
    private static readonly FieldInfo[] BallFields = [.. Enumerable.Range(1, PoolSize).Select(k => typeof(BallCollectableControl).GetField("Ball" + k)!)];

    /// <summary>Ball <paramref name="k"/> of the train, 1 … 69.</summary>
    public SceneObject Ball(int k) => (SceneObject)BallFields[k - 1].GetValue(this)!;

    protected override void Created()
    {
        BonusActive = false;
        BallCollected = 0;
        BallCollectedText = 1;
        BallHit = 0;
    }

    /// <summary>Shows the newest ball of the train (ball 69 for every count of 69 or more) at the player, reviving it if it was dead.</summary>
    public void CheckBallCollected()
    {
        BallCollectedText = BallCollected + 1;
        var n = BallCollected;
        if (n <= 0)
        {
            return;
        }

        if (n == 1)
        {
            Count.SetActive(true);
        }

        var ball = Ball(Math.Min(n, PoolSize));
        ball.GetComponent<FollowPlayer>()!.DeadBall = false;
        ball.SetActive(true);
        ball.Transform.Position = Player.Transform.Position;
    }

    /// <summary>Shows the whole train up to the count in one call; which balls it places at the player depends on the count.</summary>
    public void CheckBallCollectedMult()
    {
        BallCollectedText = BallCollected + 1;
        var n = BallCollected;
        if (n <= 0)
        {
            return;
        }

        var k = Math.Min(n, PoolSize);
        if (n == 1)
        {
            Count.SetActive(true);
        }

        for (var i = 1; i <= k; i++)
        {
            Ball(i).SetActive(true);
            if (n >= 14 || (n == 13 && i >= 6))
            {
                PlaceAtPlayer(i);
            }
        }

        switch (n)
        {
            case <= 11:
                PlaceAtPlayer(n);
                break;
            case 12:
                PlaceAtPlayer(2);
                PlaceAtPlayer(3);
                PlaceAtPlayer(12);
                break;
        }
    }

    /// <summary>Marks the former last ball dead: it stays shown, stops following and drifts away. The count must have just been lowered by one.</summary>
    public void RemoveBallCollectedMM()
    {
        BallCollectedText = BallCollected + 1;
        var n = BallCollected;

        // At 69 or more ball 69 stays in the train.
        if (n >= 0 && n < PoolSize)
        {
            Ball(n + 1).GetComponent<FollowPlayer>()!.DeadBall = true;
        }
    }

    /// <summary>Hides the ball whose number is <see cref="BallHit"/>, if there is one.</summary>
    public void RemoveBallCollected()
    {
        var h = BallHit;
        if (h >= 1 && h <= PoolSize)
        {
            Ball(h).SetActive(false);
        }
    }

    /// <summary>Cuts the train at the count: hides balls from the count up to 69 (all of them at a count of 1 or less, which also clears the count).</summary>
    public void RemoveBallCollectedM()
    {
        var n = BallCollected;
        if (n <= 1)
        {
            BallCollected = 0;
            HideDownTo(1);
        }
        else if (n <= PoolSize)
        {
            HideDownTo(n);
        }

        BallCollectedText = BallCollected + 1;
    }

    private void PlaceAtPlayer(int k) => Ball(k).Transform.Position = Player.Transform.Position;

    private void HideDownTo(int lowest)
    {
        for (var i = PoolSize; i >= lowest; i--)
        {
            Ball(i).SetActive(false);
        }
    }
}
