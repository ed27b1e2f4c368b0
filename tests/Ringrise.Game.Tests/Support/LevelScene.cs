using System.Numerics;
using Ringrise.Game.Balls;
using Ringrise.Game.Run;
using Ringrise.Game.Screens;
using Ringrise.Platform.Audio;
using Ringrise.Platform.Physics;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Ui;

namespace Ringrise.Game.Tests.Support;

/// <summary>
/// The small level scene the run tests play: the player, 69 hidden trailing balls, the pool, the count label, the
/// interface (level label, tutorial hint, progress bar, game over panel) and layouts that are a short straight
/// track: three pickups on the centre line, one hazard off to the right, and a finish line within the first
/// launch's reach. Without <paramref name="track"/> the layouts are empty, for tests of motion without contacts.
/// </summary>
internal sealed class LevelScene(int layouts = LevelControl.LayoutCount, bool track = true) : ISceneSource
{
    public const float FinishY = 1.9f;
    public static readonly Vector3[] PickupPositions = [new(0, 0.7f, 0), new(0, 1.1f, 0), new(0, 1.5f, 0)];
    public static readonly Vector3 HazardPosition = new(1.2f, 1.0f, 0);

    /// <summary>Scenes this source built, by name, in order.</summary>
    public List<string> Built { get; } = [];

    public Scene Build(string name)
    {
        Built.Add(name);
        return name switch
        {
            "Level 1" => BuildLevel(),
            "SampleScene" => new Scene("SampleScene"),
            _ => throw new SceneLoadException($"Unknown scene '{name}'."),
        };
    }

    private Scene BuildLevel()
    {
        var scene = new Scene("Level 1");

        var audio = new SceneObject("Audio");
        var collect = Sound(audio, "Collect", "pickup");
        var splat = Sound(audio, "Splat", "splat");
        var button = Sound(audio, "Button", "button");
        var ballSplat = Sound(audio, "BallSplat", "ballsplat");
        scene.Add(audio);

        var player = new SceneObject("Player") { Tag = "Player" };
        player.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.3f });
        player.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
        var run = player.AddComponent<PlayerMove>();
        player.AddComponent<SwerveInputSystem>();
        var swerve = player.AddComponent<SwerveMovement>();
        TestWorld.SetStored(swerve, "_rightBoundary", 2f);
        TestWorld.SetStored(swerve, "_leftBoundary", -2f);
        scene.Add(player);

        var deadTarget = SceneObject.At("DeadTarget", new Vector3(0, -50, 0));
        scene.Add(deadTarget);

        var train = new SceneObject("Train");
        var pool = new SceneObject("Pool").AddComponent<BallCollectableControl>();
        SceneObject previous = player;
        for (var k = 1; k <= BallCollectableControl.PoolSize; k++)
        {
            var ball = new SceneObject("Ball" + k, active: false) { Tag = "FollowBall" };
            ball.Transform.LocalScale = new Vector3(0.6f);
            ball.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.3f });
            ball.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
            ball.AddComponent(new FollowPlayer { target = previous, Deadtarget = deadTarget, SplatSFX = ballSplat });
            train.AddChild(ball);
            TestWorld.SetStored(pool, "Ball" + k, ball);
            previous = ball;
        }

        scene.Add(train);

        var countLabel = SceneObject.At("CountLabel", new Vector3(0, 0, -0.5f));
        countLabel.SetActive(false);
        countLabel.AddComponent<TextLabel3D>();
        countLabel.AddComponent<BallCount>();
        countLabel.AddComponent(new BallCountFollow { Player = player });
        scene.Add(countLabel);

        pool.Count = countLabel;
        pool.Player = player;
        pool.CollectSFX = collect;
        scene.Add(pool.Object);

        var finishMarker = SceneObject.At("FinishMarker", new Vector3(0, FinishY, 0));
        scene.Add(finishMarker);

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var levelLabel = canvas.AddChild(new SceneObject("LevelLabel"));
        levelLabel.AddComponent<TextLabel>();
        var tut = canvas.AddChild(new SceneObject("Tutorial"));
        var progress = canvas.AddChild(new SceneObject("Progress"));
        progress.AddComponent<Image>();
        var bar = progress.AddComponent<ProgressBar>();
        TestWorld.SetStored(bar, "playerGo", player);
        TestWorld.SetStored(bar, "finishGo", finishMarker);

        var panel = canvas.AddChild(new SceneObject("GameOverPanel", active: false));
        var gameOver = panel.AddComponent(new GameOverScreen { ButtonSFX = button });
        panel.AddChild(new SceneObject("Restart")).AddComponent(new Button { Target = gameOver, Method = "RestartButton" });
        panel.AddChild(new SceneObject("Exit")).AddComponent(new Button { Target = gameOver, Method = "ExitButton" });
        scene.Add(canvas);

        run.Tut = tut;
        run.gameOverScreen = (GameOverScreen)gameOver;
        run.CollectSFX = collect;
        run.SplatSFX = splat;
        run.BallCollectableControl = pool;

        var templates = new SceneObject("Templates");
        var levels = new SceneObject[layouts];
        for (var i = 0; i < layouts; i++)
        {
            var name = $"Layout{i + 1:00}";
            levels[i] = templates.AddChild(track ? Layout(name) : new SceneObject(name, active: false));
        }

        scene.Add(templates);
        var control = new SceneObject("LevelControl").AddComponent(new LevelControl { LevelCountText = levelLabel, Levels = levels });
        scene.Add(control.Object);
        return scene;
    }

    private static SceneObject Layout(string name)
    {
        var layout = new SceneObject(name, active: false);
        for (var i = 0; i < PickupPositions.Length; i++)
        {
            var pickup = layout.AddChild(SceneObject.At("Pickup" + (i + 1), PickupPositions[i]));
            pickup.Tag = "BallCollectable";
            pickup.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.2f });
            pickup.AddComponent<CollectBallCollision>();
        }

        var hazard = layout.AddChild(SceneObject.At("Hazard", HazardPosition));
        hazard.Tag = "GameOver";
        hazard.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(0.4f, 0.4f, 1f) });

        var finish = layout.AddChild(SceneObject.At("FinishLine", new Vector3(0, FinishY, 0)));
        finish.Tag = "FinishLine";
        finish.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(6f, 0.2f, 2f) });
        return layout;
    }

    private static SoundSource Sound(SceneObject parent, string name, string clip) =>
        parent.AddChild(new SceneObject(name)).AddComponent(new SoundSource { Clip = clip }) as SoundSource ?? throw new InvalidOperationException();
}

/// <summary>Handles on the parts of a running level scene that the tests look at.</summary>
internal sealed class LevelView(Scene scene)
{
    public SceneObject PlayerObject => scene.Find("Player")!;

    public PlayerMove Player => PlayerObject.GetComponent<PlayerMove>()!;

    public BallCollectableControl Pool => scene.Find("Pool")!.GetComponent<BallCollectableControl>()!;

    public SceneObject Ball(int k) => scene.Find("Train/Ball" + k)!;

    public FollowPlayer Follow(int k) => Ball(k).GetComponent<FollowPlayer>()!;

    public SceneObject CountLabel => scene.Find("CountLabel")!;

    public SceneObject Tutorial => scene.Find("Canvas/Tutorial")!;

    public string LevelLabel => scene.Find("Canvas/LevelLabel")!.GetComponent<TextLabel>()!.Text;

    public Image Progress => scene.Find("Canvas/Progress")!.GetComponent<Image>()!;

    public SceneObject GameOverPanel => scene.Find("Canvas/GameOverPanel")!;

    public Button Restart => scene.Find("Canvas/GameOverPanel/Restart")!.GetComponent<Button>()!;

    public Button Exit => scene.Find("Canvas/GameOverPanel/Exit")!.GetComponent<Button>()!;

    public LevelControl Control => scene.Find("LevelControl")!.GetComponent<LevelControl>()!;

    /// <summary>The layout copy placed by the level start, or null before it.</summary>
    public SceneObject? PlacedLayout => scene.Roots.FirstOrDefault(r => r.Name.StartsWith("Layout", StringComparison.Ordinal));

    public int ShownBalls => Enumerable.Range(1, BallCollectableControl.PoolSize).Count(k => Ball(k).ActiveSelf);
}
