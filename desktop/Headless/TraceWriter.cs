using System.Text.Json;
using Ringrise.Game.Balls;
using Ringrise.Game.Run;
using Ringrise.Platform.Scene;

namespace Ringrise.Desktop.Headless;

/// <summary>
/// One JSON line per frame, written after the frame's late handlers, straight from the live run state: the run,
/// the frame, the player's world x and y, the speeds, phase flags, ball count, multiplier and live bodies.
/// </summary>
public sealed class TraceWriter : IDisposable
{
    private readonly Engine _engine;
    private readonly RunObserver _runs;
    private readonly Stream _stream;
    private readonly Utf8JsonWriter _json;
    private readonly string _path;
    private bool _failed;
    private SceneObject? _player;
    private int _playerScene = -1;

    public TraceWriter(Engine engine, RunObserver runs, string path)
    {
        _engine = engine;
        _runs = runs;
        _path = path;
        _stream = Open(path);
        _json = new Utf8JsonWriter(_stream);
        engine.AfterLateFrame += Write;
    }

    public void Dispose()
    {
        _engine.AfterLateFrame -= Write;
        try
        {
            _json.Dispose();
            _stream.Dispose();
        }
        catch (IOException e) when (!_failed)
        {
            throw Cli.OutputPaths.WriteFailed("--trace", _path, e);
        }
        catch (IOException)
        {
            // The write that failed first has been reported; what is left cannot be written either.
        }
    }

    private static FileStream Open(string path)
    {
        try
        {
            // Readable while it is written, by anything that watches a session as it plays.
            return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Cli.OutputPaths.WriteFailed("--trace", path, e);
        }
    }

    private void Write()
    {
        try
        {
            WriteLine();
        }
        catch (IOException e)
        {
            _failed = true;
            throw Cli.OutputPaths.WriteFailed("--trace", _path, e);
        }
    }

    /// <summary>A number, or null when it is not finite (a replay fed NaN input plays on; JSON has no NaN).</summary>
    private void Number(string name, float value)
    {
        if (float.IsFinite(value))
        {
            _json.WriteNumber(name, value);
        }
        else
        {
            _json.WriteNull(name);
        }
    }

    private void WriteLine()
    {
        var position = FindPlayer()?.Transform.Position ?? default;
        _json.Reset(_stream);
        _json.WriteStartObject();
        _json.WriteNumber("run", _runs.Runs.Count);
        _json.WriteNumber("frame", _runs.CurrentFrame);
        Number("x", position.X);
        Number("y", position.Y);
        Number("m_speed", PlayerMove.m_speed);
        Number("v_speed", PlayerMove.v_speed);
        _json.WriteNumber("FirstClick", PlayerMove.FirstClick);
        _json.WriteBoolean("GameFinished", PlayerMove.GameFinished);
        _json.WriteBoolean("GameOver", PlayerMove.GameOver);
        _json.WriteBoolean("LevelComplete", PlayerMove.LevelComplete);
        _json.WriteBoolean("BonusActive", BallCollectableControl.BonusActive);
        _json.WriteNumber("BallCollected", BallCollectableControl.BallCollected);
        _json.WriteNumber("Multiplier", LevelControl.Multiplier);
        _json.WriteNumber("bodies", _engine.Physics.BodyCount);
        _json.WriteEndObject();
        _json.Flush();
        _stream.WriteByte((byte)'\n');
        _stream.Flush();
    }

    private SceneObject? FindPlayer()
    {
        if (_playerScene != _engine.SceneLoads || _player is { IsDestroyed: true })
        {
            _playerScene = _engine.SceneLoads;
            _player = null;
            foreach (var o in _engine.Scene?.AllObjects() ?? [])
            {
                if (o.GetComponent<PlayerMove>() is not null)
                {
                    _player = o;
                    break;
                }
            }
        }

        return _player;
    }
}
