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
    private SceneObject? _player;
    private int _playerScene = -1;

    public TraceWriter(Engine engine, RunObserver runs, string path)
    {
        _engine = engine;
        _runs = runs;
        _stream = File.Create(path);
        _json = new Utf8JsonWriter(_stream);
        engine.AfterLateFrame += Write;
    }

    public void Dispose()
    {
        _engine.AfterLateFrame -= Write;
        _json.Dispose();
        _stream.Dispose();
    }

    private void Write()
    {
        var position = FindPlayer()?.Transform.Position ?? default;
        _json.Reset(_stream);
        _json.WriteStartObject();
        _json.WriteNumber("run", _runs.Runs.Count);
        _json.WriteNumber("frame", _runs.CurrentFrame);
        _json.WriteNumber("x", position.X);
        _json.WriteNumber("y", position.Y);
        _json.WriteNumber("m_speed", PlayerMove.m_speed);
        _json.WriteNumber("v_speed", PlayerMove.v_speed);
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
