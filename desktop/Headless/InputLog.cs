using System.Globalization;
using System.Numerics;
using System.Text;
using Ringrise.Platform.Input;

namespace Ringrise.Desktop.Headless;

/// <summary>
/// The input of a session, one line a frame ("d x y h s n": pointer down 0/1, pointer x and y, horizontal axis,
/// submit held 0/1, focus step −1/0/1), after a header line with the seed. Floats are written round-trip, so a
/// replay feeds the engine the same bits. Logs from before submit and focus (four fields a line) still replay.
/// </summary>
public static class InputLog
{
    private const string Header = "ringrise-input 1 seed ";

    /// <summary>Wraps a source so that every frame it gives is also written to <paramref name="path"/>.</summary>
    public static Recorder Record(IInputSource source, string path, ulong seed) => new(source, path, seed);

    /// <summary>Reads a log written by <see cref="Record"/>.</summary>
    /// <exception cref="InvalidDataException">The file is not an input log; the message says where.</exception>
    public static Replay Load(string path)
    {
        var lines = File.ReadAllLines(path);
        if (lines.Length == 0 || !lines[0].StartsWith(Header, StringComparison.Ordinal) ||
            !ulong.TryParse(lines[0].AsSpan(Header.Length), CultureInfo.InvariantCulture, out var seed))
        {
            throw new InvalidDataException($"{path}: not an input log (first line must be '{Header}<n>').");
        }

        var frames = new InputFrame[lines.Length - 1];
        for (var i = 1; i < lines.Length; i++)
        {
            var parts = lines[i].Split(' ');
            if (parts.Length is not (4 or 6) || !TryFloat(parts[1], out var x) || !TryFloat(parts[2], out var y) || !TryFloat(parts[3], out var h) ||
                parts[0] is not ("0" or "1") || (parts.Length == 6 && (parts[4] is not ("0" or "1") || parts[5] is not ("-1" or "0" or "1"))))
            {
                throw new InvalidDataException($"{path}:{i + 1}: expected 'down x y horizontal submit step'.");
            }

            frames[i - 1] = new InputFrame
            {
                PointerDown = parts[0] == "1",
                PointerPosition = new Vector2(x, y),
                Horizontal = h,
                Submit = parts.Length == 6 && parts[4] == "1",
                Navigate = parts.Length == 6 ? int.Parse(parts[5], CultureInfo.InvariantCulture) : 0,
            };
        }

        return new Replay(seed, frames);
    }

    private static bool TryFloat(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>Passes frames through and writes them down.</summary>
    public sealed class Recorder : IInputSource, IDisposable
    {
        private readonly IInputSource _source;
        private readonly StreamWriter _writer;

        internal Recorder(IInputSource source, string path, ulong seed)
        {
            _source = source;
            _writer = new StreamWriter(path, append: false, new UTF8Encoding(false));
            _writer.WriteLine(Header + seed.ToString(CultureInfo.InvariantCulture));
        }

        public InputFrame Read()
        {
            var f = _source.Read();
            _writer.Write(f.PointerDown && !f.PointerCancelled ? "1 " : "0 ");
            _writer.Write(f.PointerPosition.X.ToString("R", CultureInfo.InvariantCulture));
            _writer.Write(' ');
            _writer.Write(f.PointerPosition.Y.ToString("R", CultureInfo.InvariantCulture));
            _writer.Write(' ');
            _writer.Write(f.Horizontal.ToString("R", CultureInfo.InvariantCulture));
            _writer.Write(f.Submit ? " 1 " : " 0 ");
            _writer.WriteLine(Math.Sign(f.Navigate).ToString(CultureInfo.InvariantCulture));
            return f;
        }

        public void Dispose() => _writer.Dispose();
    }

    /// <summary>Gives the recorded frames in order, then no input.</summary>
    public sealed class Replay(ulong seed, InputFrame[] frames) : IInputSource
    {
        private int _next;

        public ulong Seed { get; } = seed;

        public int FrameCount => frames.Length;

        public bool Finished => _next >= frames.Length;

        public InputFrame Read() => _next < frames.Length ? frames[_next++] : default;
    }
}
