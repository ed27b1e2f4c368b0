/*
 * Runs the sounds command and checks what it leaves on disk and on the error stream. The first
 * test compares the written files with Synth.Designs, the list of clips, and measures the samples
 * that ReadMono16 decodes after checking the header. The second gives the command unusable output
 * paths and expects an exit code, a one-line message and an untouched folder.
 */
using System.Buffers.Binary;
using Ringrise.Desktop.Audio;
using Ringrise.Desktop.Tests.Support;

namespace Ringrise.Desktop.Tests;

/// <summary>`ringrise sounds --out DIR`: every synthesized clip as a WAV file that can be checked without a sound device.</summary>
public class SoundsTests
{
    [Fact]
    public void Every_clip_is_written_audible_below_full_scale_at_its_designed_length_and_starts_and_ends_silent()
    {
        using var dir = new TempDir();
        // None of these three nested folders exists yet, so the command has to create the whole
        // path.
        var output = Path.Combine(dir.Path, "made/by/sounds");

        var r = Executable.Run(["sounds", "--out", output]);

        Assert.True(r.ExitCode == 0, r.StdErr);
        // Sorted on both sides because GetFiles promises no order. A missing clip and an extra
        // file both fail.
        Assert.Equal(Synth.Designs.Select(d => d.Name + ".wav").Order(), Directory.GetFiles(output).Select(Path.GetFileName).Order());
        foreach (var design in Synth.Designs)
        {
            var samples = ReadMono16(Path.Combine(output, design.Name + ".wav"), design.Name);
            // Widened to int first, because Math.Abs throws for the short −32768, which has no
            // positive counterpart.
            var peak = samples.Max(s => Math.Abs((int)s));
            // The root of the mean square measures loudness over the whole clip, so a single loud
            // click in silence does not pass as sound.
            var rms = Math.Sqrt(samples.Average(s => (double)s * s));

            // Length is seconds times 44,100, rounded: a clip of 0.5 s must have 22,050 samples.
            Assert.True(samples.Length == (int)Math.Round(design.Seconds * 44100), $"{design.Name}: {samples.Length} samples for {design.Seconds} s");
            // The limit is about 31,128 of 32,767, which leaves some headroom.
            Assert.True(peak < short.MaxValue * 0.95, $"{design.Name} peaks at {peak}, at full scale");
            // The floor is about 655, or 2% of full scale.
            Assert.True(rms > short.MaxValue * 0.02, $"{design.Name} is (nearly) silent: RMS {rms:F0}");

            // A clip that starts or stops away from zero clicks when played.
            Assert.True(Math.Abs((int)samples[0]) < 330 && Math.Abs((int)samples[^1]) < 330, $"{design.Name} starts at {samples[0]} and ends at {samples[^1]}");
        }
    }

    /// <summary>An empty value is a bad argument (exit 2); a place that cannot take the files is a failure (exit 1), told as every output option tells it.</summary>
    public static TheoryData<string, int, string> BadOutputs => new()
    {
        { "", 2, "ringrise: --out needs a directory (see sounds --help)" },
        { "{dir}/file.txt", 1, "ringrise: --out {dir}/file.txt: is a file, not a directory" },
        { "{dir}/file.txt/below", 1, "ringrise: --out {dir}/file.txt/below: {dir}/file.txt is a file, not a directory" },
        { "/proc/ringrise-sounds", 1, "ringrise: --out /proc/ringrise-sounds: no directory can be made there" },
    };

    /// <summary>
    /// The cases are built before a temporary folder exists, so they carry {dir}, which the test
    /// replaces in both the argument and the expected message.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadOutputs))]
    public void A_bad_output_directory_is_one_line_with_nothing_written(string output, int exitCode, string message)
    {
        using var dir = new TempDir();
        // Serves as the obstacle for the cases that name a file as the directory or go through
        // one.
        dir.Write("file.txt", "not a directory");

        var r = Executable.Run(["sounds", "--out", output.Replace("{dir}", dir.Path, StringComparison.Ordinal)]);

        Assert.Equal(exitCode, r.ExitCode);
        var line = Assert.Single(r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(message.Replace("{dir}", dir.Path, StringComparison.Ordinal), line);
        // The obstacle must be the sole entry left, so a folder or clip made before the failure is
        // caught.
        Assert.Equal(["file.txt"], Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName));
    }

    /// <summary>The samples of a mono 16-bit 44.1 kHz PCM WAV file, its header checked field by field.</summary>
    private static short[] ReadMono16(string path, string name)
    {
        var b = File.ReadAllBytes(path);
        // The header takes 44 bytes; checking this first gives a clear message where the reads
        // below would run out of range.
        Assert.True(b.Length >= 44, $"{name}.wav is {b.Length} bytes");
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        // The RIFF size leaves out the first 8 bytes, the tag and the size field itself.
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(b, 8, 8));
        var format = (Pcm: BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)), Channels: BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)), Rate: BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)), Bits: BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
        Assert.Equal(((short)1, (short)1, 44100, (short)16), format);
        // Finding the tag at byte 36 means a 16-byte format block with no other chunk before the
        // samples, which the fixed offset 44 relies on.
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
        var data = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40));
        // The samples must fill the rest of the file, so a truncated file or trailing bytes fail.
        Assert.Equal(b.Length - 44, data);
        var samples = new short[data / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            // Two bytes per sample, low byte first: sample 3 starts at byte 50.
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + (2 * i)));
        }

        return samples;
    }
}
