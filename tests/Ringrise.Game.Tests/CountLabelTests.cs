/*
 * Tests the count label in a loaded level, and pickups in a small world of their own. The label
 * tests change the static counters, call the pool, and then step a frame before reading the label,
 * because its text and position are brought up to date by the running frames. The pickup test
 * moves a tagged visitor onto a pickup and looks at whether the pickup is still active.
 */
using System.Numerics;
using Ringrise.Game.Balls;
using Ringrise.Game.Run;
using Ringrise.Game.Tests.Support;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Ui;

namespace Ringrise.Game.Tests;

/// <summary>The count label on the level scene: shown with the first ball, the count plus one, beside the player.</summary>
public class CountLabelTests
{
    private readonly TestWorld _world = new(new LevelScene());
    private readonly LevelView _view;

    public CountLabelTests()
    {
        // The level has to be loaded before the view is built, since the view is made from the
        // world's current scene.
        _world.Engine.LoadSceneNow("Level 1");
        _view = new LevelView(_world.Scene);
        _world.Frames();
    }

    private string Text => _view.CountLabel.GetComponent<TextLabel3D>()!.Text;

    private Vector3 LabelPosition => _view.CountLabel.Transform.Position;

    /// <summary>
    /// The count goes up first because the pool picks the ball and the label value from it. The
    /// text on screen follows with the next frame.
    /// </summary>
    private void Collect()
    {
        BallCollectableControl.BallCollected += 1;
        _view.Pool.CheckBallCollected();
    }

    [Theory]
    [InlineData(1, "2")] // one trailing ball plus the player's own
    [InlineData(3, "4")]
    [InlineData(69, "70")]
    [InlineData(75, "76")]
    public void The_label_is_hidden_until_the_first_ball_joins_and_then_shows_the_count_plus_one(int balls, string text)
    {
        Assert.False(_view.CountLabel.ActiveSelf);
        for (var i = 0; i < balls; i++)
        {
            Collect();
            _world.Frames();
        }

        Assert.True(_view.CountLabel.ActiveInHierarchy);
        Assert.Equal(text, Text);

        // The count is lowered before the pool is told. From one ball it drops to 0 and the label
        // reads "1", the player's own ball.
        BallCollectableControl.BallCollected -= 1;
        _view.Pool.RemoveBallCollectedMM();
        _world.Frames();
        Assert.Equal(balls.ToString(System.Globalization.CultureInfo.InvariantCulture), Text);
    }

    [Fact]
    public void While_the_player_runs_the_label_keeps_0_595_to_its_left_level_with_it_at_its_own_depth()
    {
        Collect();
        _world.Frames();
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(1.25f, 4f, 0.3f), new Vector3(-2f, -1f, 0f) })
        {
            _view.PlayerObject.Transform.Position = p;
            _world.Frames();
            // The label copies the player's x and y but not z: with the player at (1.25, 4, 0.3)
            // it stands at (0.655, 4, -0.5).
            Assert.Equal(new Vector3(p.X - 0.595f, p.Y, -0.5f), LabelPosition);
        }
    }

    [Fact]
    public void Past_the_finish_line_the_label_hides_at_twice_its_size()
    {
        Collect();
        _world.Frames();
        // The label must already be showing here, otherwise finding it inactive below would prove
        // nothing.
        PlayerMove.GameFinished = true;
        _world.Frames();

        Assert.False(_view.CountLabel.ActiveSelf);
        Assert.Equal(new Vector3(2f), _view.CountLabel.Transform.LocalScale);

        // Nothing moves it any more; shown again it would be drawn twice as large.
        var at = LabelPosition;
        _view.PlayerObject.Transform.Position = new Vector3(0, 30, 0);
        _world.Frames();
        Assert.Equal(at, LabelPosition);
    }

    [Fact]
    public void The_label_text_follows_the_value_every_frame_whoever_changes_it()
    {
        Collect();
        _world.Frames();
        // The repeated 7 matters: with "stale" written over the text, a label that only reacted to
        // a changed value would fail on the second round. Negative values and 0 are shown as they
        // are.
        foreach (var value in new[] { 7, 7, -3, 0 })
        {
            BallCollectableControl.BallCollectedText = value;
            _view.CountLabel.GetComponent<TextLabel3D>()!.Text = "stale";
            _world.Frames();
            Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), Text);
        }
    }
}

/// <summary>Pickups on their own: a pickup only reacts to the player.</summary>
public class PickupTests
{
    [Theory]
    [InlineData("Player", false)]
    [InlineData("FollowBall", true)]
    [InlineData("", true)]
    public void A_pickup_hides_itself_only_when_the_player_touches_it(string tag, bool stays)
    {
        var world = new TestWorld();
        // The two start 4 units apart with radii adding up to 0.5, so they do not touch during the
        // first frames. Only the later move to the same point brings them together, which ties the
        // pickup's disappearance to the contact.
        var pickup = SceneObject.At("Pickup", new Vector3(0, 1, 0));
        pickup.Tag = "BallCollectable";
        pickup.AddComponent(new Platform.Physics.SphereCollider { IsTrigger = true, Radius = 0.2f });
        pickup.AddComponent<CollectBallCollision>();
        var visitor = SceneObject.At("Visitor", new Vector3(0, -3, 0));
        visitor.Tag = tag;
        visitor.AddComponent(new Platform.Physics.SphereCollider { IsTrigger = true, Radius = 0.3f });
        visitor.AddComponent(new Platform.Physics.RigidBody { IsKinematic = true, UseGravity = false });
        world.Start(pickup, visitor);
        world.Frames(2);
        Assert.True(pickup.ActiveSelf);

        visitor.Transform.Position = new Vector3(0, 1, 0);
        world.Frames(3);

        Assert.Equal(stays, pickup.ActiveSelf);
    }
}
