using System.Numerics;
using Ringrise.Game.Balls;
using Ringrise.Platform.Audio;
using Ringrise.Platform.Scene;

namespace Ringrise.Game.Tests.Support;

/// <summary>
/// The ball pool on its own: a player, 69 hidden balls each following the one ahead (ball 1 the player), each
/// parked at its own spot so a ball placed at the player is easy to tell, and the count label object.
/// </summary>
internal sealed class TrainFixture
{
    public static readonly Vector3 PlayerStart = new(1.5f, 7f, 0f);

    public TrainFixture()
    {
        Player = SceneObject.At("Player", PlayerStart);
        Player.Tag = "Player";
        DeadTarget = SceneObject.At("DeadTarget", new Vector3(0, -50, 0));
        Count = new SceneObject("CountLabel", active: false);
        Splat = new SceneObject("Splat").AddComponent(new SoundSource { Clip = "ballsplat" }) as SoundSource ?? throw new InvalidOperationException();
        Pool = new SceneObject("Pool").AddComponent(new BallCollectableControl { Count = Count, Player = Player }) as BallCollectableControl ?? throw new InvalidOperationException();

        var train = new SceneObject("Train");
        var previous = Player;
        for (var k = 1; k <= BallCollectableControl.PoolSize; k++)
        {
            var ball = SceneObject.At("Ball" + k, Parked(k));
            ball.Tag = "FollowBall";
            ball.SetActive(false);
            ball.AddComponent(new FollowPlayer { target = previous, Deadtarget = DeadTarget, SplatSFX = Splat });
            train.AddChild(ball);
            TestWorld.SetStored(Pool, "Ball" + k, ball);
            Balls[k] = ball;
            previous = ball;
        }

        World.Start(Player, DeadTarget, Count, Splat.Object, Pool.Object, train);
        World.Frames();
    }

    public TestWorld World { get; } = new();

    public SceneObject Player { get; }

    public SceneObject DeadTarget { get; }

    public SceneObject Count { get; }

    public SoundSource Splat { get; }

    public BallCollectableControl Pool { get; }

    /// <summary>Ball k at index k (index 0 unused).</summary>
    public SceneObject[] Balls { get; } = new SceneObject[BallCollectableControl.PoolSize + 1];

    public static Vector3 Parked(int k) => new(10f + k, -5f, 0f);

    public FollowPlayer Follow(int k) => Balls[k].GetComponent<FollowPlayer>()!;

    public int[] Shown => [.. Enumerable.Range(1, BallCollectableControl.PoolSize).Where(k => Balls[k].ActiveSelf)];

    public int[] Dead => [.. Enumerable.Range(1, BallCollectableControl.PoolSize).Where(k => Follow(k).DeadBall)];

    public int[] AtPlayer => [.. Enumerable.Range(1, BallCollectableControl.PoolSize).Where(k => Balls[k].Transform.Position == Player.Transform.Position)];

    /// <summary>Shows balls 1 … <paramref name="n"/> the way pickups do: one count step, one call.</summary>
    public void Grow(int n)
    {
        for (var i = 0; i < n; i++)
        {
            BallCollectableControl.BallCollected += 1;
            Pool.CheckBallCollected();
        }
    }

    /// <summary>Takes <paramref name="n"/> balls out the way a minus wall does, one count step and one call each.</summary>
    public void Shrink(int n)
    {
        for (var i = 0; i < n; i++)
        {
            BallCollectableControl.BallCollected -= 1;
            Pool.RemoveBallCollectedMM();
        }
    }
}
