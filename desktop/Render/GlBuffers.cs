namespace Ringrise.Desktop.Render;

/// <summary>
/// The buffer-object and vertex-attribute calls that a kept instance buffer needs. Like the framebuffer calls they
/// are looked up once through the window system; <see cref="LoadBuffers"/> says whether all of them were found.
/// </summary>
internal static unsafe partial class Gl
{
    public const int ArrayBuffer = 0x8892;
    public const int StreamDraw = 0x88E0;
    public const int Float = 0x1406;

    private static Buffers? _buffers;
    private static bool _buffersLooked;

    /// <summary>The buffer calls, or null when this GL (or this platform's loader) lacks any of them.</summary>
    public static Buffers? LoadBuffers()
    {
        if (_buffersLooked)
        {
            return _buffers;
        }

        _buffersLooked = true;
        try
        {
            var b = new Buffers(
                (delegate* unmanaged<int, uint*, void>)GetProcAddress("glGenBuffers"),
                (delegate* unmanaged<int, uint*, void>)GetProcAddress("glDeleteBuffers"),
                (delegate* unmanaged<int, uint, void>)GetProcAddress("glBindBuffer"),
                (delegate* unmanaged<int, nint, void*, int, void>)GetProcAddress("glBufferData"),
                (delegate* unmanaged<int, nint, nint, void*, void>)GetProcAddress("glBufferSubData"),
                (delegate* unmanaged<uint, void>)GetProcAddress("glEnableVertexAttribArray"),
                (delegate* unmanaged<uint, int, int, byte, int, nint, void>)GetProcAddress("glVertexAttribPointer"),
                (delegate* unmanaged<uint, uint, void>)GetProcAddress("glVertexAttribDivisor"));
            _buffers = b.Complete ? b : null;
        }
        catch (EntryPointNotFoundException)
        {
            // No GLX loader here (Windows, macOS).
            _buffers = null;
        }

        return _buffers;
    }

    public sealed class Buffers(
        delegate* unmanaged<int, uint*, void> genBuffers,
        delegate* unmanaged<int, uint*, void> deleteBuffers,
        delegate* unmanaged<int, uint, void> bindBuffer,
        delegate* unmanaged<int, nint, void*, int, void> bufferData,
        delegate* unmanaged<int, nint, nint, void*, void> bufferSubData,
        delegate* unmanaged<uint, void> enableVertexAttribArray,
        delegate* unmanaged<uint, int, int, byte, int, nint, void> vertexAttribPointer,
        delegate* unmanaged<uint, uint, void> vertexAttribDivisor)
    {
        public bool Complete =>
            genBuffers != null && deleteBuffers != null && bindBuffer != null && bufferData != null && bufferSubData != null
            && enableVertexAttribArray != null && vertexAttribPointer != null && vertexAttribDivisor != null;

        public uint Gen()
        {
            uint id = 0;
            genBuffers(1, &id);
            return id;
        }

        public void Delete(uint id) => deleteBuffers(1, &id);

        public void Bind(uint id) => bindBuffer(ArrayBuffer, id);

        /// <summary>Gives the bound buffer new storage of <paramref name="bytes"/>, contents undefined.</summary>
        public void Allocate(nint bytes) => bufferData(ArrayBuffer, bytes, null, StreamDraw);

        public void Write(void* data, nint bytes) => bufferSubData(ArrayBuffer, 0, bytes, data);

        /// <summary>
        /// Feeds a mat4 attribute at <paramref name="location"/> (four vec4 columns) from the bound buffer, one
        /// matrix of 16 floats per instance.
        /// </summary>
        public void PointMatrixAttribute(uint location)
        {
            for (uint i = 0; i < 4; i++)
            {
                enableVertexAttribArray(location + i);
                vertexAttribPointer(location + i, 4, Float, 0, 16 * sizeof(float), (nint)(i * 4 * sizeof(float)));
                vertexAttribDivisor(location + i, 1);
            }
        }
    }
}
