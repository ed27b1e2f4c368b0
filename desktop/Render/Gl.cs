using System.Runtime.InteropServices;

namespace Ringrise.Desktop.Render;

/// <summary>
/// The few OpenGL calls the renderer needs beyond Rlgl: stencil state, depth function, colour mask and queries.
/// They go to the same libGL that Raylib's context lives in. Flush Raylib's batch before calling any of them.
/// </summary>
internal static unsafe partial class Gl
{
    public const int DepthTest = 0x0B71;
    public const int StencilTest = 0x0B90;
    public const int Never = 0x0200;
    public const int LessOrEqual = 0x0203;
    public const int NotEqual = 0x0205;
    public const int Always = 0x0207;
    public const int Keep = 0x1E00;
    public const int Replace = 0x1E01;
    public const int StencilBufferBit = 0x0400;
    public const int DepthBits = 0x0D56;
    public const int StencilBits = 0x0D57;
    public const int Framebuffer = 0x8D40;
    public const int DepthAttachmentOfDefault = 0x1801;
    public const int StencilAttachmentOfDefault = 0x1802;
    public const int AttachmentDepthSize = 0x8216;
    public const int AttachmentStencilSize = 0x8217;

    private const string Library = "libGL.so.1";

    static Gl()
    {
        // The library has another name off Linux; Raylib's context lives in the same one there too.
        NativeLibrary.SetDllImportResolver(typeof(Gl).Assembly, static (name, assembly, path) =>
            name != Library ? 0
            : OperatingSystem.IsWindows() ? NativeLibrary.Load("opengl32.dll", assembly, path)
            : OperatingSystem.IsMacOS() ? NativeLibrary.Load("/System/Library/Frameworks/OpenGL.framework/OpenGL", assembly, path)
            : 0);
    }

    [LibraryImport(Library, EntryPoint = "glEnable")]
    public static partial void Enable(int cap);

    [LibraryImport(Library, EntryPoint = "glDisable")]
    public static partial void Disable(int cap);

    [LibraryImport(Library, EntryPoint = "glStencilFunc")]
    public static partial void StencilFunc(int func, int reference, uint mask);

    [LibraryImport(Library, EntryPoint = "glStencilOp")]
    public static partial void StencilOp(int stencilFail, int depthFail, int pass);

    [LibraryImport(Library, EntryPoint = "glStencilMask")]
    public static partial void StencilMask(uint mask);

    [LibraryImport(Library, EntryPoint = "glClearStencil")]
    public static partial void ClearStencil(int value);

    [LibraryImport(Library, EntryPoint = "glClear")]
    public static partial void Clear(int mask);

    [LibraryImport(Library, EntryPoint = "glDepthFunc")]
    public static partial void DepthFunc(int func);

    [LibraryImport(Library, EntryPoint = "glColorMask")]
    public static partial void ColorMask([MarshalAs(UnmanagedType.U1)] bool r, [MarshalAs(UnmanagedType.U1)] bool g, [MarshalAs(UnmanagedType.U1)] bool b, [MarshalAs(UnmanagedType.U1)] bool a);

    [LibraryImport(Library, EntryPoint = "glGetIntegerv")]
    public static partial void GetIntegerv(int name, int* value);

    /// <summary>Waits until the GPU (or the software rasteriser) has finished every command: honest frame timing.</summary>
    [LibraryImport(Library, EntryPoint = "glFlush")]
    public static partial void Flush();

    [LibraryImport(Library, EntryPoint = "glFinish")]
    public static partial void Finish();

    [LibraryImport(Library, EntryPoint = "glGetError")]
    public static partial int GetError();

    [LibraryImport(Library, EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetProcAddress(string name);

    /// <summary>
    /// The D3D-style comparison number a material stores in "_ZTest" (1 never … 8 always) as a GL function; the two
    /// numberings list the same eight functions in the same order. Anything else means always.
    /// </summary>
    public static int CompareFunction(float zTest)
    {
        var n = (int)MathF.Round(zTest);
        return n is >= 1 and <= 8 ? Never + (n - 1) : Always;
    }

    /// <summary>Bits of depth and stencil in the window's framebuffer (0 when the query fails).</summary>
    public static (int Depth, int Stencil) FramebufferBits()
    {
        while (GetError() != 0)
        {
        }

        int depth = 0, stencil = 0;
        GetIntegerv(DepthBits, &depth);
        GetIntegerv(StencilBits, &stencil);
        if (GetError() == 0)
        {
            return (depth, stencil);
        }

        // A core profile has no GL_STENCIL_BITS: ask the default framebuffer's attachments instead.
        delegate* unmanaged<int, int, int, int*, void> query;
        try
        {
            query = (delegate* unmanaged<int, int, int, int*, void>)GetProcAddress("glGetFramebufferAttachmentParameteriv");
        }
        catch (EntryPointNotFoundException)
        {
            // No GLX here (Windows, macOS): trust the window system's default of 24 depth and 8 stencil bits.
            return (24, 8);
        }

        if (query == null)
        {
            return (0, 0);
        }

        depth = stencil = 0;
        query(Framebuffer, DepthAttachmentOfDefault, AttachmentDepthSize, &depth);
        query(Framebuffer, StencilAttachmentOfDefault, AttachmentStencilSize, &stencil);
        return GetError() == 0 ? (depth, stencil) : (0, 0);
    }
}
