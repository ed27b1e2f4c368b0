/*
 * Takes a font's raw bytes and returns null or a phrase naming the first fault found, which
 * FontSet hands on to its log. Problem checks the header and directory and maps each tag to its
 * offset and length; Tables then reads the glyph counts that Locations and, through the same map,
 * the later checks depend on. The order matters: each step slices with bounds an earlier one has
 * proved, so moving one forward could throw instead of returning a reason. Nothing is kept between
 * calls.
 */
using System.Buffers.Binary;

namespace Ringrise.Desktop.Render;

/// <summary>
/// Checks a TrueType font before the native rasteriser sees it. The rasteriser trusts every offset in the file,
/// so a font cut short or damaged reads past its end and takes the process down; this walks what it reads (the
/// table directory, the tables it needs, the glyph index and the character map) and checks each bound.
/// </summary>
internal static class FontFileCheck
{
    private const int MaxTables = 256;
    /// <summary>
    /// Tables looks these tags up by indexer, so a tag used there must be listed here or the lookup
    /// throws.
    /// </summary>
    private static readonly string[] Needed = ["cmap", "head", "hhea", "hmtx", "loca", "glyf", "maxp"];

    /// <summary>Null when the rasteriser can read <paramref name="font"/> safely, else what is wrong with it.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12)
        {
            return font.Length == 0 ? "the file is empty" : "the file is too short for a font";
        }

        var version = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (version is not (0x00010000u or 0x74727565u))
        {
            return "not a TrueType font";
        }

        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        // The header takes 12 bytes and each directory record 16, so 10 tables need 172 bytes;
        // this keeps every Slice in the loop in range.
        if (tableCount is 0 or > MaxTables || 12 + (16 * tableCount) > font.Length)
        {
            return "its table directory is cut short or damaged";
        }

        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (var i = 0; i < tableCount; i++)
        {
            var record = font.Slice(12 + (16 * i), 16);
            var tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            var offset = (long)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = (long)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            // The sum is taken in long because two 32-bit values can wrap: 4294967295 + 2 would
            // come out as 1 and pass. Once it passes, both values fit the int casts below.
            if (offset + length > font.Length)
            {
                return $"its '{tag}' table runs past the end of the file, which is cut short";
            }

            // A repeated tag replaces the earlier entry; both have had their bounds checked by
            // then.
            tables[tag] = ((int)offset, (int)length);
        }

        foreach (var tag in Needed)
        {
            if (!tables.ContainsKey(tag))
            {
                return $"it has no '{tag}' table";
            }
        }

        return Tables(font, tables);
    }

    private static string? Tables(ReadOnlySpan<byte> font, Dictionary<string, (int Offset, int Length)> tables)
    {
        var head = Table(font, tables["head"]);
        var maxp = Table(font, tables["maxp"]);
        var hhea = Table(font, tables["hhea"]);
        if (head.Length < 54 || maxp.Length < 6 || hhea.Length < 36)
        {
            return "its 'head', 'maxp' or 'hhea' table is too short";
        }

        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(maxp[4..]);
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        var longOffsets = BinaryPrimitives.ReadInt16BigEndian(head[50..]) != 0;
        // Keeping metrics no greater than glyphs stops the subtraction below from going negative.
        if (glyphs == 0 || metrics == 0 || metrics > glyphs)
        {
            return "its glyph counts are damaged";
        }

        // The first glyphs take 4 bytes each and the rest 2: 100 glyphs with 40 metrics need 160 +
        // 120 = 280 bytes.
        if (tables["hmtx"].Length < (4 * metrics) + (2 * (glyphs - metrics)))
        {
            return "its 'hmtx' table is too short for its glyphs";
        }

        return Locations(Table(font, tables["loca"]), tables["glyf"].Length, glyphs, longOffsets) ?? CharacterMap(Table(font, tables["cmap"]));
    }

    /// <summary>Every glyph's place in 'glyf' lies inside it, in order.</summary>
    private static string? Locations(ReadOnlySpan<byte> loca, int glyfLength, int glyphs, bool longOffsets)
    {
        var entry = longOffsets ? 4 : 2;
        // One entry more than there are glyphs, since the last marks where the final glyph ends.
        if (loca.Length < (glyphs + 1) * entry)
        {
            return "its 'loca' table is too short for its glyphs";
        }

        long previous = 0;
        for (var i = 0; i <= glyphs; i++)
        {
            // Short entries hold half the offset, so 500 means byte 1000. Equal neighbours pass:
            // they denote a glyph with no outline.
            long at = longOffsets ? BinaryPrimitives.ReadUInt32BigEndian(loca[(4 * i)..]) : 2L * BinaryPrimitives.ReadUInt16BigEndian(loca[(2 * i)..]);
            if (at < previous || at > glyfLength)
            {
                return "its glyph index points outside the 'glyf' table";
            }

            previous = at;
        }

        return null;
    }

    /// <summary>The character map's subtables, and the lengths they claim, lie inside it.</summary>
    private static string? CharacterMap(ReadOnlySpan<byte> cmap)
    {
        if (cmap.Length < 4)
        {
            return "its 'cmap' table is too short";
        }

        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        if (4 + (8 * count) > cmap.Length)
        {
            return "its 'cmap' table is cut short";
        }

        for (var i = 0; i < count; i++)
        {
            // Each 8-byte record ends with its subtable's offset, counted from the start of
            // 'cmap'.
            var offset = (long)BinaryPrimitives.ReadUInt32BigEndian(cmap[(4 + (8 * i) + 4)..]);
            if (offset + 4 > cmap.Length)
            {
                return "a character map lies outside the 'cmap' table";
            }

            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap[(int)offset..]);
            // Where the length sits depends on the format: 16 bits at byte 2, or 32 bits at byte
            // 4, which needs 8 bytes present before it is read.
            long length = format switch
            {
                0 or 2 or 4 or 6 => BinaryPrimitives.ReadUInt16BigEndian(cmap[((int)offset + 2)..]),
                12 or 13 when offset + 8 <= cmap.Length => BinaryPrimitives.ReadUInt32BigEndian(cmap[((int)offset + 4)..]),
                _ => 0,
            };
            if (offset + length > cmap.Length)
            {
                return "a character map runs past the end of the 'cmap' table";
            }
        }

        return null;
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, (int Offset, int Length) table) => font.Slice(table.Offset, table.Length);
}
