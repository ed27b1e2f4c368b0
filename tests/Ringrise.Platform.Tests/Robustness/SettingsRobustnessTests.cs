using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.Versioning;
using System.Text;
using System.Text.Json;
using CsCheck;
using Microsoft.Extensions.Logging;
using Ringrise.Platform.Services;
using Ringrise.Platform.Tests.Services;

namespace Ringrise.Platform.Tests.Robustness;

/// <summary>
/// Stored settings files of every shape: the settings never throw into the game; a corrupt file is set aside with one
/// warning and defaults are used; integers and unknown keys of a readable file survive a rewrite byte for byte.
/// </summary>
public sealed class SettingsRobustnessTests
{
    private static readonly DateTimeOffset Noon = new(2025, 3, 4, 12, 5, 6, TimeSpan.Zero);

    private const string Added = "added-by-the-game";

    /// <summary>Values on the edge of what the game reads as an integer.</summary>
    private static readonly (string Json, int? Int)[] OddValues =
    [
        ("0", 0), ("-0", 0), ("2147483647", int.MaxValue), ("-2147483648", int.MinValue),
        ("2147483648", null), ("-2147483649", null), ("1099511627776", null), ("9223372036854775808", null), ("-99999999999999999999", null),
        ("1.0", 1), ("1.5", null), ("1e3", 1000), ("1E+2", 100), ("1e400", null), ("-1e-400", null), ("-0.0", 0),
        ("\"3\"", null), ("\"\"", null), ("\"NaN\"", null), ("\"\\ud800\"", null), ("\"é😀\\n\"", null),
        ("true", null), ("false", null), ("null", null),
        ("[]", null), ("[1, 2, 3]", null), ("{}", null), ("{\"a\": [1, {\"b\": null}]}", null), ("[[[[[[[[[[1]]]]]]]]]]", null),
    ];

    /// <summary>A value as written in the file, and the integer the game reads from it (null: the file is set aside).</summary>
    private static readonly Gen<(string Json, int? Int)> Value = Gen.Frequency(
        (4, Gen.Int.Select(i => (i.ToString(CultureInfo.InvariantCulture), (int?)i))),
        (2, Gen.OneOf(OddValues)),
        (1, Gen.Long.Select(l => (l.ToString(CultureInfo.InvariantCulture), l is >= int.MinValue and <= int.MaxValue ? (int?)l : null))));

    /// <summary>Keys: the game's own, odd text, escapes; a small pool so that some repeat.</summary>
    private static readonly Gen<string> Key = Gen.OneOf(
        "QVLevelTE4", "QVLevelTExt4", "QVCash", "k", "", " ", "é", "😀", "a\\\"b", "a\\\\b", "\\u0000", "\\n", "tab\\t", "\\u00e9", new string('k', 10_000));

    /// <summary>A settings file that is one JSON object, its pairs (repeats included) in order.</summary>
    private static readonly Gen<(string Key, string Json, int? Int)[]> Pairs =
        Gen.Select(Key, Value).Array[0, 12].Select(pairs => pairs.Select(p => (p.Item1, p.Item2.Json, p.Item2.Int)).ToArray());

    private static string Text((string Key, string Json, int? Int)[] pairs) =>
        "{" + string.Join(",", pairs.Select((p, i) => $"{(i % 3 == 0 ? "\n  " : " ")}\"{p.Key}\": {p.Json}")) + "\n}\n";

    /// <summary>The key as the game names it (the file writes it with JSON escapes).</summary>
    private static string Decoded(string key) => JsonSerializer.Deserialize<string>("\"" + key + "\"")!;

    private static FileSettings Open(TempDir dir, RecordingLogger log) => Guard.Timed(() => new FileSettings(dir.Path, log, new FixedTime(Noon)));

    private static string SettingsPath(TempDir dir) => dir.File(FileSettings.FileName);

    [Fact]
    public void A_readable_file_keeps_every_integer_and_every_unknown_key_through_a_rewrite() => Guard.Test(() =>
    {
        Pairs.Sample(
            pairs =>
            {
                using var dir = new TempDir();
                var log = new RecordingLogger();
                File.WriteAllText(SettingsPath(dir), Text(pairs));

                var settings = Open(dir, log);

                // A key written twice: the last one wins.
                var last = pairs.GroupBy(p => Decoded(p.Key)).ToDictionary(g => g.Key, g => g.Last());
                if (pairs.Any(p => p.Int is null))
                {
                    // A value that is no integer: the whole file, not just that key, is damaged.
                    Assert.NotNull(settings.MovedAsideTo);
                    Assert.Single(log.Entries);
                    Assert.All(last.Keys, key => Assert.Equal(-7, settings.GetInt(key, -7)));
                    return;
                }

                Assert.Null(settings.MovedAsideTo);
                Assert.Empty(log.Entries);
                foreach (var (key, pair) in last)
                {
                    Assert.Equal(pair.Int, settings.GetInt(key, -7));
                }

                settings.SetInt(Added, 5);
                settings.Flush();
                Assert.Equal(1, settings.Writes);

                var again = Open(dir, log);
                Assert.Empty(log.Entries);
                Assert.Equal(5, again.GetInt(Added));
                foreach (var (key, pair) in last)
                {
                    Assert.Equal(pair.Int, again.GetInt(key, -7));
                }
            },
            iter: Iterations);
    });

    private const int Iterations = 200;

    /// <summary>
    /// Opens damaged settings: never throws; either the file is read as it is (and left alone) or it is set aside whole,
    /// with one warning, and every key reads its default. Afterwards the game's writes work.
    /// </summary>
    private static void OpensOrSetsAside(byte[] bytes)
    {
        using var dir = new TempDir();
        var log = new RecordingLogger();
        File.WriteAllBytes(SettingsPath(dir), bytes);

        var settings = Open(dir, log);

        if (settings.MovedAsideTo is { } aside)
        {
            Assert.Equal(bytes, File.ReadAllBytes(aside));
            Assert.False(File.Exists(SettingsPath(dir)));
            Assert.Equal(-7, settings.GetInt("QVLevelTE4", -7));
            var warning = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Warning, warning.Level);
        }
        else
        {
            Assert.Equal(bytes, File.ReadAllBytes(SettingsPath(dir)));
            Assert.Empty(log.Entries);
        }

        settings.SetInt(Added, 5);
        settings.Flush();
        Assert.Equal(5, Open(dir, log).GetInt(Added));
        Assert.True(log.Entries.Count <= 1);
    }

    [Fact]
    public void Damaged_files_are_read_or_set_aside_and_never_throw() => Guard.Test(() =>
    {
        var files = Pairs.Select(p => Encoding.UTF8.GetBytes(Text(p)));

        // Truncated at every length.
        files.Where(b => b.Length is > 40 and < 150).Sample(
            bytes =>
            {
                for (var length = 0; length < bytes.Length; length++)
                {
                    OpensOrSetsAside(bytes[..length]);
                }
            },
            iter: 1);

        // Bytes flipped.
        files.SelectMany(bytes => Gen.Select(Gen.Int[0, bytes.Length - 1], Gen.Byte[1, 255]).Array[1, 6].Select(flips =>
        {
            var damaged = (byte[])bytes.Clone();
            foreach (var (at, mask) in flips)
            {
                damaged[at] ^= mask;
            }

            return damaged;
        })).Sample(OpensOrSetsAside, iter: Iterations);

        // Bytes that are not UTF-8, anywhere.
        files.SelectMany(bytes => Gen.Select(Gen.Int[0, bytes.Length], Gen.OneOf<byte[]>([0x80], [0xC3], [0xED, 0xA0, 0x80], [0xFF, 0xFE]))
            .Select(t => (byte[])[.. bytes[..t.Item1], .. t.Item2, .. bytes[t.Item1..]])).Sample(OpensOrSetsAside, iter: Iterations);
    });

    /// <summary>Whole files of other shapes, and whether they must be set aside (made when a test asks, not at discovery).</summary>
    private static readonly Dictionary<string, (Func<byte[]> Bytes, bool SetAside)> ShapeFiles = new()
    {
        ["empty"] = (() => [], true),
        ["a byte-order mark, then an object"] = (() => [0xEF, 0xBB, 0xBF, .. "{\"QVLevelTE4\": 3}"u8], false),
        ["a byte-order mark alone"] = (() => [0xEF, 0xBB, 0xBF], true),
        ["an array"] = (() => "[{\"QVLevelTE4\": 3}]"u8.ToArray(), true),
        ["a number out of int range"] = (() => "4294967296"u8.ToArray(), true),
        ["a string"] = (() => "\"QVLevelTE4\""u8.ToArray(), true),
        ["two objects"] = (() => "{\"a\": 1} {\"b\": 2}"u8.ToArray(), true),
        ["a comment"] = (() => "{\"a\": 1 /* saved */}"u8.ToArray(), true),
        ["a trailing comma"] = (() => "{\"a\": 1,}"u8.ToArray(), true),
        ["half a surrogate pair in a key"] = (() => "{\"\\ud800\": 1}"u8.ToArray(), true),
        ["half a surrogate pair in a value"] = (() => "{\"QVLevelTE4\": 3, \"note\": \"\\udc00\"}"u8.ToArray(), true),
        ["nesting 10,000 deep"] = (() => Encoding.UTF8.GetBytes("{\"a\": " + new string('[', 10_000) + new string(']', 10_000) + "}"), true),
        ["UTF-16"] = (() => Encoding.Unicode.GetBytes("{\"QVLevelTE4\": 3}"), true),
        ["a huge key"] = (() => Encoding.UTF8.GetBytes($"{{\"{new string('k', 1_000_000)}\": 1}}"), false),
    };

    public static TheoryData<string> Shapes => [.. ShapeFiles.Keys];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Files_of_other_shapes_are_read_or_set_aside(string what) => Guard.Test(() =>
    {
        var (make, setAside) = ShapeFiles[what];
        var bytes = make();
        using var dir = new TempDir();
        File.WriteAllBytes(SettingsPath(dir), bytes);

        var settings = Open(dir, new RecordingLogger());

        Assert.True(setAside == settings.MovedAsideTo is not null, what);
        OpensOrSetsAside(bytes);
    });

    [Fact]
    public void A_byte_order_mark_before_the_settings_keeps_them()
    {
        // Text editors may add one when a player edits the file by hand.
        using var dir = new TempDir();
        File.WriteAllBytes(SettingsPath(dir), [0xEF, 0xBB, 0xBF, .. "{\"QVLevelTE4\": 3}"u8]);

        Assert.Equal(3, Open(dir, new RecordingLogger()).GetInt("QVLevelTE4"));
    }

    /// <summary>Things in place of the settings file that no one can read as settings.</summary>
    [Theory]
    [InlineData("a directory")]
    [InlineData("a directory holding files")]
    [InlineData("a link to nothing")]
    [InlineData("a link to itself")]
    public void Something_unreadable_in_place_of_the_file_is_set_aside(string what) => Guard.Test(() =>
    {
        using var dir = new TempDir();
        var path = SettingsPath(dir);
        switch (what)
        {
            case "a directory":
                Directory.CreateDirectory(path);
                break;
            case "a directory holding files":
                Directory.CreateDirectory(Path.Combine(path, "inner"));
                File.WriteAllText(Path.Combine(path, "inner", "x"), "{}");
                break;
            case "a link to nothing":
                File.CreateSymbolicLink(path, dir.File("missing"));
                break;
            default:
                File.CreateSymbolicLink(path, path);
                break;
        }

        var log = new RecordingLogger();
        var settings = Open(dir, log);

        Assert.Equal(-7, settings.GetInt("QVLevelTE4", -7));
        Assert.True(settings.MovedAsideTo is not null, what);
        Assert.Single(log.Entries);
        settings.SetInt("QVLevelTE4", 2);
        settings.Flush();
        Assert.Equal(2, Open(dir, log).GetInt("QVLevelTE4"));
        Assert.Single(log.Entries);
    });

    [UnlessRootFact]
    [UnsupportedOSPlatform("windows")]
    public void A_file_without_read_permission_is_left_alone_and_progress_stays_in_memory() => Guard.Test(() =>
    {
        // Its bytes may be fine: only bad bytes make a file corrupt, so it is neither set aside nor written over.
        using var dir = new TempDir();
        var path = SettingsPath(dir);
        File.WriteAllText(path, "{\"QVLevelTE4\": 3}");
        File.SetUnixFileMode(path, UnixFileMode.None);
        var log = new RecordingLogger();

        var settings = Open(dir, log);

        Assert.Equal(-7, settings.GetInt("QVLevelTE4", -7));
        Assert.Single(log.Entries);
        Assert.Null(settings.MovedAsideTo);
        settings.SetInt("QVLevelTE4", 2);
        settings.FlushAtExit();
        Assert.Equal(2, settings.GetInt("QVLevelTE4"));
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal("{\"QVLevelTE4\": 3}", File.ReadAllText(path));
    });
}

/// <summary>A fact skipped when the tests run as root, who reads and writes files whatever their permissions say.</summary>
public sealed class UnlessRootFactAttribute : FactAttribute
{
    public UnlessRootFactAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (OperatingSystem.IsWindows() || Environment.UserName == "root")
        {
            Skip = "needs a user that file permissions apply to (not root, not Windows)";
        }
    }
}
