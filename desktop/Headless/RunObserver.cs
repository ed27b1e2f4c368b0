using Ringrise.Game.Balls;
using Ringrise.Game.Run;
using Ringrise.Platform.Scene;

namespace Ringrise.Desktop.Headless;

/// <summary>
/// Watches the level scene frame by frame and closes a <see cref="RunRecord"/> each time the level scene is
/// loaded again. A run that opens neither panel within three minutes of game time is reported as stalled and
/// restarted, so a stuck ball cannot hold up a long session.
/// </summary>
public sealed class RunObserver
{
    public const string LevelScene = "Level 1";
    public const int StallFrames = 3 * 60 * 60;

    private readonly Engine _engine;
    private readonly List<RunRecord> _runs = [];
    private bool _inRun;
    private int _frames;
    private int _maxBodies;
    private int _errorsAtStart;
    private string? _outcome;
    private int _layout = -1;
    private int _level;
    private int? _train;
    private int? _outcomeFrame;
    private readonly int? _heldLayout;

    /// <param name="engine">The engine whose level scene is watched.</param>
    /// <param name="heldLayout">The layout every draw places, when the session holds it to one.</param>
    public RunObserver(Engine engine, int? heldLayout = null)
    {
        _engine = engine;
        _heldLayout = heldLayout;
        engine.SceneStarted += OnSceneStarted;
        engine.AfterLateFrame += OnFrameDone;
        if (engine.Scene is { } current)
        {
            OnSceneStarted(current);
        }
    }

    public IReadOnlyList<RunRecord> Runs => _runs;

    /// <summary>Frames of the run in progress.</summary>
    public int CurrentFrame => _frames;

    /// <summary>
    /// Closes the run in progress (the session is over) and returns every run. A run whose scene has loaded but
    /// that has not played a frame (a replay ended right at the end of its last run) is no run.
    /// </summary>
    public IReadOnlyList<RunRecord> Finish()
    {
        if (_inRun && _frames == 0)
        {
            _inRun = false;
        }

        Close();
        return _runs;
    }

    private void OnSceneStarted(Scene scene)
    {
        Close();
        _inRun = scene.Name == LevelScene;
        _frames = 0;
        _maxBodies = 0;
        _outcome = null;
        _layout = -1;
        _train = null;
        _outcomeFrame = null;
        _level = LevelControl.Level;
        _errorsAtStart = _engine.ErrorCount;
    }

    private void OnFrameDone()
    {
        if (!_inRun)
        {
            return;
        }

        _frames++;
        _maxBodies = Math.Max(_maxBodies, _engine.Physics.BodyCount);
        // The layout is placed 0.1 s into the run; by frame 10 its index is known.
        if (_frames == 10)
        {
            _layout = _heldLayout ?? FindLayout();
            _level = LevelControl.Level;
        }

        if (_train is null && PlayerMove.GameFinished)
        {
            _train = Math.Min(BallCollectableControl.BallCollected, RunRecord.PoolSize);
        }

        if (_outcome is null)
        {
            _outcome = PlayerMove.LevelComplete ? RunRecord.Complete : PlayerMove.GameOver ? RunRecord.GameOver : null;
            _outcomeFrame = _outcome is null ? null : _frames;
        }

        if (_outcome is null && _frames >= StallFrames)
        {
            _outcome = RunRecord.Stalled;
            _engine.LoadScene(LevelScene);
        }
    }

    private int FindLayout()
    {
        foreach (var o in _engine.Scene!.AllObjects())
        {
            if (o.GetComponent<LevelControl>() is { } control)
            {
                return control.LevelNum;
            }
        }

        return -1;
    }

    private void Close()
    {
        if (!_inRun)
        {
            return;
        }

        _inRun = false;
        _runs.Add(new RunRecord(
            _layout,
            _level,
            _outcome ?? RunRecord.Stalled,
            LevelControl.FinalScore,
            LevelControl.FinalScore * LevelControl.Multiplier,
            LevelControl.Multiplier,
            _frames,
            _maxBodies,
            _engine.ErrorCount - _errorsAtStart,
            _train,
            _outcomeFrame));
    }
}
