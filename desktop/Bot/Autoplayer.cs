using System.Numerics;
using Ringrise.Platform.Input;
using Ringrise.Platform.Physics;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Time;
using Ringrise.Platform.Ui;

namespace Ringrise.Desktop.Bot;

/// <summary>
/// Plays the game through the input abstraction only: it presses to start, drags to steer toward what is worth
/// meeting on the track ahead (launchers, pickups, plus walls) and away from hazards and minus walls, and presses
/// the panel buttons at the end of a run. It sees what a player sees: object positions, tags and labels. Its
/// <see cref="BotSkill"/> says how late it sees, how often it decides, how well it aims and how fast it drags.
/// </summary>
public sealed partial class Autoplayer : IInputSource
{
    private const float LaneLimit = 1.8f;
    private const float LookAhead = 7f;
    private const float MaxStepPerFrame = 0.12f;
    private const float PointerHome = 270f;
    private const float PointerMin = 20f;
    private const float PointerMax = 520f;
    private const int FramesBeforeStart = 20;
    private const int FramesBeforePanelPress = 45;

    private readonly Engine _engine;
    private readonly Rng _rng;
    private readonly List<TrackItem> _items = [];
    private readonly List<TrackItem> _found = [];
    private readonly DelayedView _view;
    private int _sceneLoads = -1;
    private int _framesInScene;
    private int _rootCount = -1;
    private int _panelFrames;
    private bool _down;
    private Vector2 _pointer = new(PointerHome, 700);
    private SceneObject? _player;
    private float _wobble;

    public Autoplayer(Engine engine, ulong seed, BotSkill? skill = null)
    {
        _engine = engine;
        Skill = skill ?? BotSkill.Expert;
        // The bot's own source: its choices never take draws from the game's.
        _rng = new Rng(seed ^ 0x5EED_B07UL);
        _view = new DelayedView(BotSkill.Frames(Skill.DelaySeconds, GameTime.DeterministicDelta));
    }

    public BotSkill Skill { get; }

    private enum Kind
    {
        Hazard,
        Pickup,
        Ring,
        MultiplierWall,
    }

    public InputFrame Read()
    {
        var scene = _engine.Scene;
        if (scene is null)
        {
            return default;
        }

        if (_engine.SceneLoads != _sceneLoads)
        {
            _sceneLoads = _engine.SceneLoads;
            _framesInScene = 0;
            _rootCount = -1;
            _panelFrames = 0;
            _player = null;
            _down = false;
            _wobble = _rng.Range(-0.3f, 0.3f);
            StartScene();
        }

        _framesInScene++;
        if (scene.Roots.Count != _rootCount)
        {
            _rootCount = scene.Roots.Count;
            Survey(scene);
        }

        if (_player is not null)
        {
            _view.Capture(_player, _items);
        }

        if (PanelButton() is { } button)
        {
            return PressButton(button);
        }

        _panelFrames = 0;
        if (_player is null || !_player.ActiveInHierarchy || _framesInScene < FramesBeforeStart)
        {
            return Release();
        }

        return Skill.IsExpert ? SteerEveryFrame() : SteerLikeAPerson();
    }

    private InputFrame SteerEveryFrame()
    {
        if (!_down)
        {
            // A fresh press restarts the drag from the middle of the screen, so the pointer never leaves it.
            _pointer = new Vector2(PointerHome, _pointer.Y);
            _down = true;
            return Frame();
        }

        var x = _player!.Transform.Position.X;
        var step = Math.Clamp(ChooseLane(_view.Seen(), ignoredHazard: -1) - x, -MaxStepPerFrame, MaxStepPerFrame);
        var pixels = step / (_engine.Time.Delta * 0.5f);
        if (_pointer.X + pixels is < PointerMin or > PointerMax)
        {
            return Release();
        }

        _pointer.X += pixels;
        return Frame();
    }

    private InputFrame Frame() => new() { PointerDown = _down, PointerPosition = _pointer };

    private InputFrame Release()
    {
        _down = false;
        return Frame();
    }

    /// <summary>The lane, among evenly spaced candidates, with the best mix of rewards and dangers ahead.</summary>
    private float ChooseLane(DelayedView.Snapshot seen, int ignoredHazard)
    {
        var ball = seen.Player;
        var bestX = ball.X;
        var bestScore = float.NegativeInfinity;
        var needLauncher = NextLauncherY(seen, ball.Y);
        for (var lane = -LaneLimit; lane <= LaneLimit + 1e-3f; lane += 0.15f)
        {
            var score = -0.4f * MathF.Abs(lane - ball.X) - (0.1f * MathF.Abs(lane - _wobble));
            for (var i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                if (!seen.Active[i] || i == ignoredHazard)
                {
                    continue;
                }

                var p = seen.Positions[i];
                var dy = p.Y - ball.Y;
                if (dy < -0.3f || dy > LookAhead)
                {
                    continue;
                }

                var reach = item.HalfWidth + 0.3f;
                var inside = MathF.Abs(lane - p.X) < reach;
                var near = 1f / (1f + MathF.Max(dy, 0f));
                score += item.Kind switch
                {
                    Kind.Hazard when inside => -40f * near,
                    Kind.MultiplierWall when inside => item.IsMinus ? -6f * near : 8f * near,
                    Kind.Pickup when inside => 2f * near,
                    // Aimed at the middle of the ring a player looks at, not at the edge of its window.
                    Kind.Ring when inside && MathF.Abs(p.Y - needLauncher) < 0.01f => 30f - (12f * MathF.Abs(lane - p.X) / reach),
                    Kind.Ring when inside => 3f * near,
                    _ => 0f,
                };
            }

            if (score > bestScore)
            {
                bestScore = score;
                bestX = lane;
            }
        }

        return bestX;
    }

    /// <summary>The y of the nearest ring ahead, which the ball must pass to be launched again.</summary>
    private float NextLauncherY(DelayedView.Snapshot seen, float y)
    {
        var best = float.PositiveInfinity;
        for (var i = 0; i < _items.Count; i++)
        {
            if (_items[i].Kind == Kind.Ring && seen.Active[i])
            {
                var ry = seen.Positions[i].Y;
                if (ry > y + 0.2f && ry < best)
                {
                    best = ry;
                }
            }
        }

        return best;
    }

    private Button? PanelButton()
    {
        foreach (var canvas in _engine.Graphics.Canvases)
        {
            foreach (var button in canvas.Buttons)
            {
                if (button.IsRunning && button.Method is "NextLevelButton" or "RestartButton")
                {
                    return button;
                }
            }
        }

        return null;
    }

    private InputFrame PressButton(Button button)
    {
        _panelFrames++;
        var rect = UiInput.RectOf(button);
        _pointer = UiInput.ToWindow(new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2)), _engine.ScreenSize);
        _down = _panelFrames == FramesBeforePanelPress;
        return Frame();
    }

    private void Survey(Scene scene)
    {
        _found.Clear();
        foreach (var o in scene.AllObjects())
        {
            if (o.Tag == "Player" && _player is null && o.GetComponent<Collider>() is not null)
            {
                _player = o;
            }

            if (Classify(o) is { } kind)
            {
                _found.Add(new TrackItem(o, kind, HalfWidth(o), LabelOf(o)));
            }
        }

        // Pieces and confetti come and go without changing the track: the pictures taken so far still hold.
        if (_framesInScene > 1 && _found.Count == _items.Count && _found.Select(f => f.Object).SequenceEqual(_items.Select(i => i.Object)))
        {
            return;
        }

        _items.Clear();
        _items.AddRange(_found);
        _view.Reset(_items.Count);
    }

    private static Kind? Classify(SceneObject o) => o.Tag switch
    {
        "GameOver" => Kind.Hazard,
        "BallCollectable" => Kind.Pickup,
        "Ring" => Kind.Ring,
        "MultiplierWall" => Kind.MultiplierWall,
        _ => null,
    };

    private static TextLabel3D? LabelOf(SceneObject o)
    {
        var labels = o.GetComponentsInChildren<TextLabel3D>(includeInactive: true);
        return labels.Count > 0 ? labels[0] : null;
    }

    private static float HalfWidth(SceneObject o)
    {
        var scale = o.Transform.LossyScale;
        return o.GetComponent<Collider>() switch
        {
            BoxCollider box => MathF.Abs(box.Size.X * scale.X) / 2,
            SphereCollider sphere => MathF.Abs(sphere.Radius * MathF.Max(scale.X, scale.Z)),
            _ => 0.3f,
        };
    }

    private readonly record struct TrackItem(SceneObject Object, Kind Kind, float HalfWidth, TextLabel3D? Label) : IViewedItem
    {
        /// <summary>A wall's label is written after it is placed, so it is read when needed, not when surveyed.</summary>
        public bool IsMinus => Label is not null && Label.Text.StartsWith('-');
    }
}
