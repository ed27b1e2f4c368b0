using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Ringrise.Desktop.Input;

/// <summary>
/// Finds functions that a loaded native library keeps to itself (not exported, so <c>dlsym</c> cannot see them) by
/// the full symbol table of its ELF file, which unstripped libraries still carry. The file is the one mapped at the
/// address of one of its exports, and a second export must land where the table says, or nothing is returned: a
/// different or rebuilt library is never called at a guessed address.
/// </summary>
internal static class NativeSymbols
{
    /// <summary>The largest library file read.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private const uint SymbolTable = 2;
    private const int SymbolSize = 24;
    private const int SectionHeaderSize = 64;

    /// <summary>
    /// The address of <paramref name="wanted"/> in the loaded library <paramref name="library"/>, found from its two
    /// exports <paramref name="anchor"/> and <paramref name="check"/>; zero with <paramref name="why"/> when it cannot
    /// be found for sure.
    /// </summary>
    public static nint Find(nint library, string anchor, string check, string wanted, out string why)
    {
        if (!OperatingSystem.IsLinux())
        {
            why = "only Linux libraries are read";
            return 0;
        }

        if (!NativeLibrary.TryGetExport(library, anchor, out var anchorAt) || !NativeLibrary.TryGetExport(library, check, out var checkAt))
        {
            why = $"the library does not export {anchor} and {check}";
            return 0;
        }

        var path = MappedFile(anchorAt);
        if (path is null)
        {
            why = "the library's file is not in the process's mappings";
            return 0;
        }

        byte[] bytes;
        try
        {
            bytes = ReadBounded(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            why = $"cannot read {path}: {e.Message}";
            return 0;
        }

        var values = Symbols(bytes, [anchor, check, wanted]);
        if (values is null || values[0] == 0 || values[1] == 0 || values[2] == 0)
        {
            why = $"{path} has no symbol table naming {wanted}";
            return 0;
        }

        var loadedAt = anchorAt - (nint)values[0];
        if (loadedAt + (nint)values[1] != checkAt)
        {
            why = $"{path} is not the library loaded at {anchorAt:x}";
            return 0;
        }

        why = "";
        return loadedAt + (nint)values[2];
    }

    /// <summary>
    /// The values of the named function symbols in the full symbol table of an ELF64 little-endian file, 0 for a
    /// name it does not have; null when the bytes are not such a file or have no full table.
    /// </summary>
    internal static ulong[]? Symbols(ReadOnlySpan<byte> elf, string[] names)
    {
        if (elf.Length < 64 || !elf[..4].SequenceEqual("\u007FELF"u8) || elf[4] != 2 || elf[5] != 1)
        {
            return null;
        }

        var sections = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        var count = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (sections > (ulong)elf.Length || (ulong)count * SectionHeaderSize > (ulong)elf.Length - sections)
        {
            return null;
        }

        for (var i = 0; i < count; i++)
        {
            var header = elf.Slice((int)sections + (i * SectionHeaderSize), SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable)
            {
                continue;
            }

            var link = BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
            if (Section(elf, header) is not { } table || link >= count ||
                Section(elf, elf.Slice((int)sections + ((int)link * SectionHeaderSize), SectionHeaderSize)) is not { } strings)
            {
                return null;
            }

            return Lookup(elf.Slice(table.Offset, table.Length), elf.Slice(strings.Offset, strings.Length), names);
        }

        return null;
    }

    private static ulong[] Lookup(ReadOnlySpan<byte> table, ReadOnlySpan<byte> strings, string[] names)
    {
        var wanted = names.Select(n => Encoding.ASCII.GetBytes(n)).ToArray();
        var values = new ulong[names.Length];
        for (var at = 0; at + SymbolSize <= table.Length; at += SymbolSize)
        {
            var symbol = table.Slice(at, SymbolSize);
            var name = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
            const int Function = 2;
            if ((symbol[4] & 0xF) != Function || name >= strings.Length)
            {
                continue;
            }

            var rest = strings[(int)name..];
            var end = rest.IndexOf((byte)0);
            var text = end < 0 ? rest : rest[..end];
            for (var i = 0; i < wanted.Length; i++)
            {
                if (text.SequenceEqual(wanted[i]))
                {
                    values[i] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                }
            }
        }

        return values;
    }

    private static (int Offset, int Length)? Section(ReadOnlySpan<byte> elf, ReadOnlySpan<byte> header)
    {
        var offset = BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
        var size = BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);
        return offset > (ulong)elf.Length || size > (ulong)elf.Length - offset ? null : ((int)offset, (int)size);
    }

    /// <summary>The file mapped at <paramref name="address"/>, from /proc/self/maps.</summary>
    private static string? MappedFile(nint address)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // "start-end perms offset dev inode path"
            var dash = line.IndexOf('-', StringComparison.Ordinal);
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            var slash = line.IndexOf('/', StringComparison.Ordinal);
            if (dash < 0 || space < dash || slash < 0 ||
                !ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start) ||
                !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end))
            {
                continue;
            }

            if ((ulong)address >= start && (ulong)address < end)
            {
                return line[slash..];
            }
        }

        return null;
    }

    private static byte[] ReadBounded(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null || (info.Attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0 || !info.Exists)
        {
            throw new InvalidDataException("not a regular file");
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxFileBytes)
        {
            throw new InvalidDataException($"larger than {MaxFileBytes / (1024 * 1024)} MB");
        }

        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
