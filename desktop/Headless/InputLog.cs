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

    /// <summary>The largest replay file read, and the longest line (a frame's line is under 60 bytes).</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    public const int MaxLineBytes = 1024;

    /// <summary>Reads a log written by <see cref="Record"/>.</summary>
    /// <exception cref="InvalidDataException">The file is not an input log, or too big; the message says where.</exception>
    public static Replay Load(string path)
    {
        ulong seed = 0;
        var frames = new List<InputFrame>();
        var number = 0;
        string? warning = null;
        foreach (var (text, ended) in BoundedLines(path))
        {
            number++;
            if (!ended && number > 1)
            {
                // Every line is written whole with its line end: one without is what a full disk or a crash cut off.
                warning = $"{path}:{number}: the last line is cut off; replaying the {frames.Count} whole frames before it";
                break;
            }

            // A text editor may have saved a byte-order mark before the header.
            var line = number == 1 ? text.TrimStart('\uFEFF') : text;
            if (number == 1)
            {
                if (!line.StartsWith(Header, StringComparison.Ordinal) || !ulong.TryParse(line.AsSpan(Header.Length), CultureInfo.InvariantCulture, out seed))
                {
                    throw new InvalidDataException($"{path}: not an input log (first line must be '{Header}<n>').");
                }

                continue;
            }

            var parts = line.Split(' ');
            if (parts.Length is not (4 or 6) || !TryFloat(parts[1], out var x) || !TryFloat(parts[2], out var y) || !TryFloat(parts[3], out var h) ||
                parts[0] is not ("0" or "1") || (parts.Length == 6 && (parts[4] is not ("0" or "1") || parts[5] is not ("-1" or "0" or "1"))))
            {
                throw new InvalidDataException($"{path}:{number}: expected 'down x y horizontal submit step'.");
            }

            frames.Add(new InputFrame
            {
                PointerDown = parts[0] == "1",
                PointerPosition = new Vector2(x, y),
                Horizontal = h,
                Submit = parts.Length == 6 && parts[4] == "1",
                Navigate = parts.Length == 6 ? int.Parse(parts[5], CultureInfo.InvariantCulture) : 0,
            });
        }

        if (number == 0)
        {
            throw new InvalidDataException($"{path}: not an input log (first line must be '{Header}<n>').");
        }

        return new Replay(seed, [.. frames]) { Warning = warning };
    }

    /// <summary>
    /// The file's lines, each with whether a line end closed it, read in pieces: a file without line ends (such as /dev/zero) ends at the first line longer
    /// than <see cref="MaxLineBytes"/> instead of filling memory, and a file past <see cref="MaxFileBytes"/> is refused.
    /// </summary>
    private static IEnumerable<(string Text, bool Ended)> BoundedLines(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        if (stream.CanSeek && stream.Length > MaxFileBytes)
        {
            throw new InvalidDataException($"{path}: {stream.Length / (1024 * 1024)} MB, more than a replay of {MaxFileBytes / (1024 * 1024)} MB.");
        }

        var buffer = new byte[64 * 1024];
        var line = new byte[MaxLineBytes];
        var length = 0;
        var number = 1;
        long total = 0;
        for (int read; (read = stream.Read(buffer)) > 0;)
        {
            total += read;
            if (total > MaxFileBytes)
            {
                throw new InvalidDataException($"{path}: more than a replay of {MaxFileBytes / (1024 * 1024)} MB.");
            }

            for (var i = 0; i < read; i++)
            {
                var b = buffer[i];
                if (b == (byte)'\n')
                {
                    yield return (Text(line, length), true);
                    length = 0;
                    number++;
                    continue;
                }

                if (length == MaxLineBytes)
                {
                    throw new InvalidDataException($"{path}:{number}: line longer than {MaxLineBytes} bytes.");
                }

                line[length++] = b;
            }
        }

        if (length > 0)
        {
            yield return (Text(line, length), false);
        }
    }

    private static string Text(byte[] line, int length) =>
        Encoding.UTF8.GetString(line, 0, length > 0 && line[length - 1] == (byte)'\r' ? length - 1 : length);

    private static bool TryFloat(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Passes frames through and writes them down, each frame's line whole in one write as it goes (a crash loses at
    /// most the frame it struck in). A write that fails is cut back to the last whole line where the file allows it,
    /// and ends the session with one line naming the recording.
    /// </summary>
    public sealed class Recorder : IInputSource, IDisposable
    {
        private readonly IInputSource _source;
        private readonly FileStream _stream;
        private readonly string _path;
        private readonly byte[] _line = new byte[MaxLineBytes];
        private long _whole;
        private bool _failed;

        internal Recorder(IInputSource source, string path, ulong seed)
        {
            _source = source;
            _path = path;
            _stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
            try
            {
                WriteLine(Header + seed.ToString(CultureInfo.InvariantCulture));
            }
            catch
            {
                _stream.Dispose();
                throw;
            }
        }

        public InputFrame Read()
        {
            var f = _source.Read();
            if (_failed)
            {
                return f;
            }

            try
            {
                WriteLine(string.Create(CultureInfo.InvariantCulture, $"{(f.PointerDown && !f.PointerCancelled ? '1' : '0')} {f.PointerPosition.X:R} {f.PointerPosition.Y:R} {f.Horizontal:R} {(f.Submit ? '1' : '0')} {Math.Sign(f.Navigate)}"));
            }
            catch (IOException e)
            {
                throw Cli.OutputPaths.WriteFailed("--record", _path, e);
            }

            return f;
        }

        public void Dispose() => _stream.Dispose();

        private void WriteLine(string text)
        {
            var length = Encoding.UTF8.GetBytes(text, _line);
            _line[length++] = (byte)'\n';
            try
            {
                _stream.Write(_line, 0, length);
                _whole += length;
            }
            catch (IOException)
            {
                _failed = true;
                CutToWholeLines();
                throw;
            }
        }

        /// <summary>A line the disk took only part of goes again, so the recording ends at its last whole frame.</summary>
        private void CutToWholeLines()
        {
            try
            {
                if (_stream.CanSeek && _stream.Length > _whole)
                {
                    _stream.SetLength(_whole);
                }
            }
            catch (IOException)
            {
                // A cut line then stays; a replay stops before it, with a warning.
            }
        }
    }

    /// <summary>Gives the recorded frames in order, then no input.</summary>
    public sealed class Replay(ulong seed, InputFrame[] frames) : IInputSource
    {
        private int _next;

        public ulong Seed { get; } = seed;

        /// <summary>Why the replay stops before the end of its file (a cut last line), or null.</summary>
        public string? Warning { get; init; }

        public int FrameCount => frames.Length;

        public bool Finished => _next >= frames.Length;

        public InputFrame Read() => _next < frames.Length ? frames[_next++] : default;
    }
}
