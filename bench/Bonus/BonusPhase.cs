using System.Diagnostics;
using System.Numerics;
using Ringrise.Game.Balls;
using Ringrise.Game.Run;
using Ringrise.Game.Screens;
using Ringrise.Game.Track;
using Ringrise.Platform.Audio;
using Ringrise.Platform.Physics;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Time;
using Ringrise.Platform.Ui;

namespace Ringrise.Bench.Bonus;

/// <summary>
/// A scripted bonus phase with the game's own walls: the player reaches the first of eleven bonus walls with a
/// full train of 69 balls, which run on at the glide speed and are spent one by one, 70 hits in all, each bursting
/// 64 pieces that live 3 s (4,480 at the peak). Everything before the finish line is skipped: the run state is set
/// as the finish line leaves it.
/// </summary>
internal sealed class BonusPhase
{
    public const int TrainLength = 69;
    public const float GlideSpeed = 18f;
    public const float FirstWallY = 20f;
    public const float WallSpacing = 6f;

    // Rising strength; together the first ten take 65 hits and the last one stops every ball. The hits then
    // spread over about 4 s, as the train has to run on 6 units to each next wall.
    private static readonly int[] Rising = [2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 1000];

    // The worst case: one wall takes all 70 hits within 1.4 s, so all 4,480 pieces are alive together.
    private static readonly int[] Peak = [100, 1000, 1000, 1000, 1000, 1000, 1000, 1000, 1000, 1000, 1000];

    private readonly Engine _engine;
    private readonly int[] _strengths;

    public BonusPhase(int physicsThreads, bool peak)
    {
        _engine = new Engine(new EngineOptions { PhysicsThreads = physicsThreads, RealClock = new ManualClock() });
        _strengths = peak ? Peak : Rising;
    }

    public Engine Engine => _engine;

    public LevelCompleteScreen Panel { get; private set; } = null!;

    /// <summary>Builds a fresh scene and the run state of a player one step short of the first wall.</summary>
    public void Start()
    {
        var scene = new Scene("Level 1");
        var sounds = new SceneObject("Audio");
        var splat = sounds.AddChild(new SceneObject("Splat")).AddComponent<SoundSource>();
        scene.Add(sounds);

        var canvas = new SceneObject("Canvas");
        var panel = canvas.AddChild(new SceneObject("LevelCompletePanel", active: false));
        Panel = panel.AddComponent<LevelCompleteScreen>();
        var score = panel.AddChild(new SceneObject("Score")).AddComponent<TextLabel>();
        var cont = panel.AddChild(new SceneObject("Continue", active: false));
        cont.AddChild(new SceneObject("Text")).AddComponent<TextLabel>();
        Panel.ScoreCountDisplay = score.Object;
        Panel.ContinueBtn = cont;
        Panel.ButtonSFX = splat;
        scene.Add(canvas);

        var marker = SceneObject.At("BonusComplete", new Vector3(0f, FirstWallY - 2f, 0f));
        marker.SetActive(false);
        scene.Add(marker);

        var player = Mover("Player", "Player", new Vector3(0f, FirstWallY - 0.6f, 0f), 0.3f);
        scene.Add(player);

        var walls = new SceneObject("BonusWalls");
        var wallMesh = Explosion.CubeMesh;
        for (var i = 0; i < _strengths.Length; i++)
        {
            var wall = SceneObject.At("BonusWall" + (i + 1), new Vector3(0f, FirstWallY + (WallSpacing * i), 0f));
            wall.Tag = "BonusWall";
            wall.Transform.LocalScale = new Vector3(6f, 0.4f, 2f);
            wall.AddComponent(new StaticMesh { Mesh = wallMesh });
            wall.AddComponent(new ModelRenderer { SharedMaterial = new Material("Bonus" + i) { Color = Color.FromHex("#FFC83D") } });
            wall.AddComponent(new BoxCollider { IsTrigger = true });
            var explosion = (Explosion)wall.AddComponent(new Explosion { WallStrength = _strengths[i] });
            wall.AddComponent(new BonusWallCollision
            {
                Explosion = explosion,
                Player = player,
                LevelCompleteScreen = Panel,
                SplatSFX = splat,
                BonusComplete = marker,
            });
            walls.AddChild(wall);
        }

        scene.Add(walls);

        var train = new SceneObject("Train");
        for (var k = 1; k <= TrainLength; k++)
        {
            train.AddChild(Mover("Ball" + k, "FollowBall", new Vector3(0f, FirstWallY - 1f - (0.35f * k), 0f), 0.25f));
        }

        scene.Add(train);

        ResetRunState();
        _engine.SetScene(scene);
    }

    /// <summary>Runs one frame and returns its wall-clock time in milliseconds.</summary>
    public double Frame()
    {
        var start = Stopwatch.GetTimestamp();
        _engine.RunFrame(GameTime.DeterministicDelta);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static SceneObject Mover(string name, string tag, Vector3 at, float radius)
    {
        var o = SceneObject.At(name, at);
        o.Tag = tag;
        o.AddComponent(new SphereCollider { Radius = radius });
        o.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
        o.AddComponent<TrainMover>();
        return o;
    }

    private static void ResetRunState()
    {
        LevelControl.BonusCompletePos = 0;
        LevelControl.Multiplier = 1;
        LevelControl.Level = 1;
        LevelControl.Leveltext = 1;
        LevelControl.Levelnum = "1";
        LevelControl.FinalScore = TrainLength + 1;
        PlayerMove.m_speed = GlideSpeed;
        PlayerMove.v_speed = 0f;
        PlayerMove.FirstClick = 1;
        PlayerMove.GameFinished = true;
        PlayerMove.GameOver = false;
        PlayerMove.LevelComplete = false;
        BallCollectableControl.BallCollected = TrainLength;
        BallCollectableControl.BallHit = 0;
        BallCollectableControl.BonusActive = false;
    }

    /// <summary>
    /// Moves its ball straight ahead at the run's forward speed and hides it on a bonus wall, as the player's ball
    /// and the trailing balls do after the finish line.
    /// </summary>
    private sealed class TrainMover : Component
    {
        protected internal override void Frame() => Transform.Translate(new Vector3(0f, PlayerMove.m_speed * Time.Delta, 0f), Space.World);

        protected internal override void TriggerEntered(Collider other)
        {
            if (other.Object.Tag == "BonusWall" && Object.Tag == "FollowBall")
            {
                Object.SetActive(false);
            }
        }
    }
}
