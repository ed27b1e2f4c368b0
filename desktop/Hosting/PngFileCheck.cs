using System.Buffers.Binary;

namespace Ringrise.Desktop.Hosting;

/// <summary>
/// Checks a PNG image before the native decoder sees it: the signature, a sane header, and every chunk whole
/// (inside the file, its checksum right) up to the end chunk, so a file cut short or damaged is refused here.
/// </summary>
internal static class PngFileCheck
{
    /// <summary>The largest side taken: far above any icon, far below what would fill the memory.</summary>
    public const int MaxSide = 4096;

    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Null when <paramref name="png"/> is a whole PNG image of a sane size, else what is wrong with it.</summary>
    public static string? Problem(ReadOnlySpan<byte> png)
    {
        if (png.Length == 0)
        {
            return "the file is empty";
        }

        if (png.Length < Signature.Length + 25 || !png.StartsWith(Signature))
        {
            return "it is not a PNG image";
        }

        var at = Signature.Length;
        var first = true;
        while (true)
        {
            if (at + 12 > png.Length)
            {
                return "it is cut short";
            }

            var length = (long)BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            if (at + 12 + length > png.Length)
            {
                return "it is cut short";
            }

            var typeAndData = png.Slice(at + 4, 4 + (int)length);
            if (Crc(typeAndData) != BinaryPrimitives.ReadUInt32BigEndian(png[(at + 8 + (int)length)..]))
            {
                return "it is damaged (a chunk's checksum is wrong)";
            }

            var type = typeAndData[..4];
            if (first && Header(type, typeAndData[4..]) is { } problem)
            {
                return problem;
            }

            first = false;
            if (type.SequenceEqual("IEND"u8))
            {
                return null;
            }

            at += 12 + (int)length;
        }
    }

    private static string? Header(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        if (!type.SequenceEqual("IHDR"u8) || data.Length != 13)
        {
            return "it is damaged (no image header)";
        }

        var width = BinaryPrimitives.ReadUInt32BigEndian(data);
        var height = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
        if (width is 0 or > MaxSide || height is 0 or > MaxSide)
        {
            return $"its size {width}x{height} is outside 1 to {MaxSide} pixels a side";
        }

        return null;
    }

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
