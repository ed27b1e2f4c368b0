using System.CommandLine;
using Ringrise.Desktop.Cli;

namespace Ringrise.Desktop.Audio;

/// <summary>
/// `ringrise sounds --out DIR`: writes every synthesized clip as DIR/NAME.wav (mono, 16-bit, 44.1 kHz), so the
/// sounds can be listened to and checked on a machine without a sound device.
/// </summary>
internal static class SoundsCommand
{
    public static Command Create()
    {
        var output = new Option<string>("--out") { Description = "Directory to write the WAV files to (made if missing)", HelpName = "DIR", Required = true };
        var command = new Command("sounds", "Write each synthesized sound effect as a 16-bit WAV file") { output };
        command.SetAction(parse =>
        {
            var dir = parse.GetValue(output) ?? "";
            Array.ForEach(Synth.Designs, d => OutputInputs.CheckNotDataFile("--out", Path.Combine(dir, d.Name + ".wav")));
            Prepare(dir);
            foreach (var design in Synth.Designs)
            {
                var path = Path.Combine(dir, design.Name + ".wav");
                try
                {
                    OutputFile.Write(path, WavFile.Encode(design.Synthesize(), Synth.SampleRate));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw OutputPaths.WriteFailed("--out", path, e);
                }

                Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{path}  {design.Seconds:0.00} s"));
            }

            return ExitCodes.Success;
        });
        return command;
    }

    /// <summary>
    /// The output directory made and shown writable before any sound is made, told as every output option is: an
    /// empty one is a bad argument (exit 2), one that cannot be written a failure (exit 1), in one line naming it.
    /// </summary>
    private static void Prepare(string dir)
    {
        if (string.IsNullOrWhiteSpace(dir))
        {
            throw new HostFailure("--out needs a directory (see sounds --help)", ExitCodes.BadArguments);
        }

        // The nearest part of the path that exists already must be a directory.
        for (var part = Path.GetFullPath(dir); !string.IsNullOrEmpty(part); part = Path.GetDirectoryName(part))
        {
            if (File.Exists(part))
            {
                throw new HostFailure(part == Path.GetFullPath(dir) ? $"--out {dir}: is a file, not a directory" : $"--out {dir}: {part} is a file, not a directory");
            }

            if (Directory.Exists(part))
            {
                break;
            }
        }

        // A probe of a name nobody can guess, made new (never through a link planted there), gone when closed.
        var probe = Path.Combine(dir, $".ringrise-sounds-{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(dir);
            using var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            stream.WriteByte(0);
            stream.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw OutputPaths.WriteFailed("--out", dir, e);
        }
    }
}
