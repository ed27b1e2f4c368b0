/*
 * Feeds the game's file readers and its font and icon checks with input they have to turn down.
 * One theory pairs each entry of the reader table with a kind of hostile object, plants that
 * object under the reader's file name in a fresh directory, and runs the reader against a time
 * limit, expecting the fallback and one warning. The other two theories take the real font and
 * icon from the repository, damage a copy in memory and expect the checker to name the damage.
 * Adding a reader to the table is enough to bring it into the generated cases.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Ringrise.Desktop.Hosting;
using Ringrise.Desktop.Render;
using Ringrise.Desktop.Tests.Support;
using Ringrise.Platform.Services;

namespace Ringrise.Desktop.Tests.Faults;

/// <summary>
/// Every file the game reads, replaced by something that is not a plain file of a sane size: a pipe (an ordinary
/// open waits for a writer for ever), a link to an endless device, a huge file, a directory. Each gives one
/// warning and the fallback, at once. And the fonts and the icon, cut short or damaged, never reach the native
/// library.
/// </summary>
public class HostileFileTests
{
    /// <summary>
    /// Bounds a read that would otherwise block for ever, so that a hang fails one case and does
    /// not stall the whole test run.
    /// </summary>
    private static readonly TimeSpan Hang = TimeSpan.FromSeconds(20);

    /// <summary>Each reader, the file it reads in a data or content directory, and what falling back looks like.</summary>
    private static readonly Dictionary<string, (string File, Func<string, RecordingLogger, bool> FellBack)> Readers = new()
    {
        ["settings"] = ("settings.json", (dir, log) => new FileSettings(dir, log).GetInt("QVLevelTE4", 1) == 1),
        ["options"] = ("options.json", (dir, log) => PlayerOptions.Load(dir, log) == new PlayerOptions()),
        ["analytics"] = ("analytics.jsonl", (dir, log) =>
        {
            // An analytics writer has no value to fall back to, so falling back shows as a count
            // of zero events written after one was sent.
            var analytics = new FileAnalytics(dir, log);
            analytics.LevelStart("1");
            return analytics.Written == 0;
        }),
        ["font"] = ("DejaVuSans.ttf", (dir, log) => FontSet.Checked(Path.Combine(dir, "DejaVuSans.ttf"), log) is null),
        ["icon"] = ("icon.png", (dir, log) => WindowIcon.Checked(Path.Combine(dir, "icon.png"), log) is null),
    };

    /// <summary>
    /// Crosses the readers with the kinds: four readers with all five kinds and analytics with two
    /// of them, 22 cases in total. Only strings are passed on, and the test looks the reader up
    /// again by its name.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var reader in Readers.Keys)
        {
            foreach (var kind in (string[])["a pipe", "a link to /dev/zero", "a link to /dev/urandom", "too large", "a directory"])
            {
                // The analytics file is only appended to: an endless device or a large file there harms nothing.
                if (reader != "analytics" || kind is "a pipe" or "a directory")
                {
                    cases.Add(reader, kind);
                }
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_file_that_is_not_a_plain_file_of_a_sane_size_is_one_warning_and_the_fallback(string reader, string kind)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "pipes and devices as Linux has them");
        using var dir = new TempDir();
        var (file, fellBack) = Readers[reader];
        var path = Path.Combine(dir.Path, file);
        await Plant(path, kind);
        var log = new RecordingLogger();

        // The reader gets a thread of its own (LongRunning), because an open that blocks on a pipe
        // would hold a pool thread. WhenAny then tells which came first, the reader's answer or
        // the time limit.
        var clock = Stopwatch.StartNew();
        var read = Task.Factory.StartNew(() => fellBack(dir.Path, log), TestContext.Current.CancellationToken, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var finished = await Task.WhenAny(read, Task.Delay(Hang, TestContext.Current.CancellationToken)) == read;
        if (!finished)
        {
            // Let the hung open go: a writer at the pipe's other end.
            await File.WriteAllTextAsync(path, "", TestContext.Current.CancellationToken);
        }

        // This has to be checked before the task is awaited below: awaiting a reader that is still
        // stuck would hang the test after all.
        Assert.True(finished, $"{reader}: reading {kind} did not return in {clock.Elapsed.TotalSeconds:F0} s");
        Assert.True(await read, $"{reader}: {kind} did not give the fallback");
        // Single fails on no warning as well as on a second one; entries of other levels are not
        // counted. The message must also name the file, so that a player can tell which one is
        // meant.
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains(file, warning.Message, StringComparison.Ordinal);
    }

    private static async Task Plant(string path, string kind)
    {
        switch (kind)
        {
            case "a pipe":
                // .NET has no call of its own for making a named pipe, hence the external tool. It
                // has to exit before the reader starts, or the reader might find no file at all
                // and pass for the wrong reason.
                using (var mkfifo = Process.Start("mkfifo", [path]))
                {
                    await mkfifo.WaitForExitAsync(TestContext.Current.CancellationToken);
                }

                break;
            case "too large":
                await using (var big = File.Create(path))
                {
                    // Sets the length to 64 MiB without writing that much content, which keeps the
                    // case quick.
                    big.SetLength(64L * 1024 * 1024);
                }

                break;
            case "a directory":
                Directory.CreateDirectory(path);
                break;
            default:
                // Everything else is a link whose target is the rest of the name: "a link to
                // /dev/zero" without its first 10 characters is "/dev/zero". A new kind without
                // that prefix needs a case of its own above.
                File.CreateSymbolicLink(path, kind["a link to ".Length..]);
                break;
        }
    }

    /// <summary>
    /// Pairs a kind of damage with a fragment of the message it must produce, so a font refused for
    /// a different reason fails the test. The names are also input: the test parses the size out of
    /// "cut at 5 kB".
    /// </summary>
    public static TheoryData<string, string> DamagedFonts => new()
    {
        { "empty", "the file is empty" },
        { "cut at 5 kB", "runs past the end" },
        { "cut at 20 kB", "runs past the end" },
        { "cut at 100 kB", "runs past the end" },
        { "cut at 400 kB", "runs past the end" },
        { "cut inside its table directory", "table directory" },
        { "not a font", "not a TrueType font" },
        { "a glyph index pointing past its glyphs", "glyph index" },
    };

    [Theory]
    [MemberData(nameof(DamagedFonts))]
    public void A_damaged_font_is_refused_before_the_rasteriser_sees_it(string damage, string said)
    {
        var font = File.ReadAllBytes(Path.Combine(Executable.RepositoryRoot, "content", "fonts", "DejaVuSans.ttf"));
        // The undamaged font has to pass first; otherwise the refusals below would prove nothing
        // about the damage.
        Assert.Null(FontFileCheck.Problem(font));

        // The named cases come first because the last arm expects a number as the third word: "cut
        // at 5 kB" gives 5 * 1024 = 5120 bytes. Cutting at 40 leaves the 12-byte header, one whole
        // 16-byte table record and 12 bytes of the second.
        var damaged = damage switch
        {
            "empty" => [],
            "cut inside its table directory" => font[..40],
            "not a font" => "<html>not found</html>"u8.ToArray(),
            "a glyph index pointing past its glyphs" => WithLocaEntry(font),
            _ => font[..(int.Parse(damage.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture) * 1024)],
        };

        // No problem found comes back as null; the word "accepted" replaces it so that the failure
        // message says what happened.
        Assert.Contains(said, FontFileCheck.Problem(damaged) ?? "accepted", StringComparison.Ordinal);
    }

    public static TheoryData<string, string> DamagedIcons => new()
    {
        { "empty", "the file is empty" },
        { "cut in half", "cut short" },
        { "cut inside its header", "not a PNG" },
        { "a flipped byte", "checksum" },
        { "not a PNG", "not a PNG" },
    };

    [Theory]
    [MemberData(nameof(DamagedIcons))]
    public void A_damaged_icon_is_refused_before_the_decoder_sees_it(string damage, string said)
    {
        var icon = File.ReadAllBytes(Path.Combine(Executable.RepositoryRoot, "content", "icon.png"));
        Assert.Null(PngFileCheck.Problem(icon));

        // A PNG opens with an 8-byte signature and a 25-byte header chunk, so 20 bytes end inside
        // that header. The flipped byte sits halfway through the file and leaves the length as it
        // was, so only a checksum can give it away.
        var damaged = damage switch
        {
            "empty" => [],
            "cut in half" => icon[..(icon.Length / 2)],
            "cut inside its header" => icon[..20],
            "a flipped byte" => Flipped(icon, icon.Length / 2),
            _ => "GIF89a and then some more bytes to pass the length"u8.ToArray(),
        };

        Assert.Contains(said, PngFileCheck.Problem(damaged) ?? "accepted", StringComparison.Ordinal);
    }

    private static byte[] Flipped(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // Exclusive-or with 0x40 inverts a single bit, so the byte is sure to differ from what it
        // was. The change is made in a copy, and the caller's array stays intact.
        copy[at] ^= 0x40;
        return copy;
    }

    /// <summary>The font with the second entry of its glyph index set past the end of its glyphs.</summary>
    private static byte[] WithLocaEntry(byte[] font)
    {
        var copy = (byte[])font.Clone();
        int tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(4));
        for (var i = 0; i < tables; i++)
        {
            // The table records follow the 12-byte header, 16 bytes each, so record 2 starts at
            // 44. A record holds the tag, a checksum, the table's offset (at +8) and its length,
            // all big-endian.
            var record = 12 + (16 * i);
            if (copy.AsSpan(record, 4).SequenceEqual("loca"u8))
            {
                var loca = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(copy.AsSpan(record + 8));
                // Glyph offsets are stored in either 4 or 2 bytes. The second entry is at bytes 4
                // to 7 in the long form and at bytes 2 to 3 in the short one; filling both ranges
                // spoils it whichever form the font uses.
                copy.AsSpan(loca + 4, 4).Fill(0xFF);
                copy.AsSpan(loca + 2, 2).Fill(0xFF);
                return copy;
            }
        }

        // Returning the font unchanged here would look like a checker that missed the damage, so a
        // font without the table stops the test with its own message.
        throw new InvalidDataException("no 'loca' table in the test font");
    }
}
