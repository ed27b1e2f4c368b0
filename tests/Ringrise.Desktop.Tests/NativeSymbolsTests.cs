/*
 * Looks up a window-library function inside the bundled Raylib through NativeSymbols.Find, then
 * feeds NativeSymbols.Symbols byte arrays that it must answer with null. The arrays are built by
 * hand: Header makes a bare 64-byte ELF header, and WithSymbolTable puts one section entry
 * straight after it.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ringrise.Desktop.Input;

namespace Ringrise.Desktop.Tests;

/// <summary>The window library's mouse-button function is found inside the bundled Raylib, and odd files find nothing.</summary>
public class NativeSymbolsTests
{
    [Fact]
    public void The_bundled_raylib_gives_the_mouse_button_function_at_an_address_its_exports_confirm()
    {
        Assert.True(NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library));

        var at = NativeSymbols.Find(library, "InitWindow", "IsMouseButtonDown", "glfwSetMouseButtonCallback", out var why);

        Assert.True(at != 0, why);
        Assert.Equal("", why);
        // One unknown name in the same library gives 0 and a reason holding that name, so the
        // address above did not come from a lookup that accepts anything.
        Assert.Equal(0, NativeSymbols.Find(library, "InitWindow", "IsMouseButtonDown", "noSuchFunction", out why));
        Assert.Contains("noSuchFunction", why, StringComparison.Ordinal);
    }

    /// <summary>
    /// An offset of 1UL &lt;&lt; 40 lies far past arrays of 64 or 128 bytes. The last row's table
    /// does fit, at bytes 64 to 88 of 128; its link is what fails, naming section 9 where the
    /// header counts one.
    /// </summary>
    public static TheoryData<string, byte[]> NotLibraries => new()
    {
        { "empty", [] },
        { "text", "#!/bin/sh\necho not a library, but long enough to hold a header of sixty-four bytes\n"u8.ToArray() },
        { "32-bit", Header(elfClass: 1) },
        { "section table past the end", Header(sections: 1UL << 40, count: 1) },
        { "symbol table past the end", WithSymbolTable(offset: 1UL << 40, size: 24) },
        { "symbol table whose names lie past the end", WithSymbolTable(offset: 64, size: 24, link: 9) },
    };

    [Theory]
    [MemberData(nameof(NotLibraries))]
    public void Bytes_that_are_not_an_elf_library_with_a_full_symbol_table_give_nothing(string file, byte[] bytes)
    {
        Assert.True(NativeSymbols.Symbols(bytes, ["InitWindow"]) is null, file);
    }

    private static byte[] Header(byte elfClass = 2, ulong sections = 0, ushort count = 0)
    {
        var b = new byte[64];
        "\u007FELF"u8.CopyTo(b);
        b[4] = elfClass;
        b[5] = 1;
        BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(0x28), sections);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(0x3C), count);
        return b;
    }

    private static byte[] WithSymbolTable(ulong offset, ulong size, uint link = 0)
    {
        var b = new byte[64 + 64];
        Header(sections: 64, count: 1).CopyTo(b, 0);
        var s = b.AsSpan(64);
        // Type 2 marks a symbol table; its offset, size and names section sit at bytes 24, 32 and
        // 40 of the entry.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], 2);
        BinaryPrimitives.WriteUInt64LittleEndian(s[24..], offset);
        BinaryPrimitives.WriteUInt64LittleEndian(s[32..], size);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], link);
        return b;
    }
}
