using System.Globalization;
using System.Text;
using Ringrise.Platform.Scene;

namespace Ringrise.Desktop.Headless;

/// <summary>
/// One line a frame (the hidden <c>--state-log FILE</c>) that fingerprints the whole of a run as the frame is drawn:
/// <c>frame objects N:hash camera hash sounds N:hash haptics N:hash analytics N:hash settings N:hash</c>. Objects are
/// every object of the scene, active or not, with its active flag and its full local transform (position, rotation,
/// scale); the camera is the main camera's world position and rotation and its lens; the rest comes from
/// <see cref="RunWitness"/>. It is written from the render stage once the frame's drawing has been gathered, so
/// what presentation code does while drawing is inside what two runs compare. Two runs that must be the same run
/// (presentation effects on and off) give the same file; each part stands alone, so a difference says what moved.
/// </summary>
public sealed class StateLog : IDisposable
{
    private readonly Engine _engine;
    private readonly RunWitness _witness;
    private readonly StreamWriter _writer;
    private readonly string _path;
    private int _frame;

    public StateLog(Engine engine, RunWitness witness, string path)
    {
        _engine = engine;
        _witness = witness;
        _path = path;
        try
        {
            _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Cli.OutputPaths.WriteFailed("--state-log", path, e);
        }
    }

    /// <summary>Writes the line of the frame being drawn; paused frames, which run nothing, write none.</summary>
    public void Write()
    {
        if (_engine.Paused)
        {
            return;
        }

        _frame++;
        var w = _witness;
        var line = string.Create(CultureInfo.InvariantCulture, $"{_frame} objects {Objects()} camera {Camera():x16} sounds {w.Sounds} haptics {w.Haptics} analytics {w.Analytics} settings {w.Settings}");
        try
        {
            _writer.WriteLine(line);
        }
        catch (IOException e)
        {
            throw Cli.OutputPaths.WriteFailed("--state-log", _path, e);
        }
    }

    public void Dispose() => _writer.Dispose();

    private Fingerprint Objects()
    {
        var f = new Fingerprint();
        if (_engine.Scene is not { } scene)
        {
            return f;
        }

        foreach (var o in scene.AllObjects())
        {
            var t = o.Transform;
            f.Note();
            f.Mix(o.ActiveSelf);
            f.Mix(t.LocalPosition);
            f.Mix(t.LocalRotation);
            f.Mix(t.LocalScale);
        }

        return f;
    }

    private ulong Camera()
    {
        var f = new Fingerprint();
        if (_engine.Graphics.MainCamera is { } camera)
        {
            f.Mix(camera.Transform.Position);
            f.Mix(camera.Transform.Rotation);
            f.Mix(camera.FieldOfView);
            f.Mix(camera.Near);
            f.Mix(camera.Far);
        }

        return f.Hash;
    }
}
