using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Ringrise.Desktop.Hosting;

namespace Ringrise.Desktop.Render;

/// <summary>How an instanced draw hands its instance matrices to the driver.</summary>
internal enum InstanceUpload
{
    /// <summary>Into the one buffer its batch keeps across frames, given fresh storage (orphaned) before each refill.</summary>
    Kept,

    /// <summary>Into three buffers its batch keeps across frames, refilled in turn without new storage.</summary>
    Ring,

    /// <summary>Raylib's instanced draw: a buffer made, filled and deleted on every call; the fallback.</summary>
    Fresh,
}

/// <summary>A batch's own instance buffers, kept across frames and grown by doubling.</summary>
internal sealed class InstanceBuffer
{
    public const int RingLength = 3;

    public readonly uint[] Names = new uint[RingLength];

    /// <summary>Instances each buffer has room for (0: not made yet).</summary>
    public readonly int[] Capacity = new int[RingLength];

    public int Next;

    /// <summary>The buffer filled for the coming draw by <see cref="InstancedDrawer.Fill"/>, or -1.</summary>
    public int Filled = -1;
}

/// <summary>
/// Draws a batch of instances the way Raylib's instanced draw does (the same shader inputs: the "mvp" uniform from
/// Raylib's current matrices, the mesh's vertex array, the instance matrices at the shader's instance attribute),
/// but feeds the matrices from buffers each batch keeps, so no buffer is made and deleted per call. Falls back to
/// Raylib's own call when this GL lacks the buffer calls, with one warning.
/// </summary>
internal sealed unsafe class InstancedDrawer
{
    private const int MatrixBytes = 16 * sizeof(float);

    private readonly Gl.Buffers? _gl;
    private InstanceUpload _upload;

    // The matrices in the order the shader reads them, for the one copy to the driver.
    private Matrix4x4[] _staging = new Matrix4x4[64];

    public InstancedDrawer(ILogger log)
    {
        _gl = Gl.LoadBuffers();
        if (_gl is null)
        {
            log.NoInstanceBuffers();
        }

        _upload = _gl is null ? InstanceUpload.Fresh : InstanceUpload.Kept;
    }

    /// <summary>Whether this GL has the calls for kept buffers.</summary>
    public bool CanKeep => _gl is not null;

    /// <summary>How the draws upload their matrices; stays <see cref="InstanceUpload.Fresh"/> without the buffer calls.</summary>
    public InstanceUpload Upload
    {
        get => _upload;
        set => _upload = _gl is null ? InstanceUpload.Fresh : value;
    }

    /// <summary>
    /// Draws <paramref name="packed"/> (instance matrices as <see cref="RaylibConvert.PackInstance"/> makes them)
    /// with <paramref name="key"/>'s mesh and shader, feeding them from <paramref name="buffer"/> (made when null).
    /// </summary>
    public void Draw(in BatchKey key, Matrix4x4[] packed, int count, ref InstanceBuffer? buffer)
    {
        var mesh = key.Mesh.Mesh;
        var shader = key.Shader.Shader;
        if (_upload == InstanceUpload.Fresh || _gl is not { } gl || mesh.VaoId == 0)
        {
            Raylib.DrawMeshInstanced(mesh, key.Shader.Material, packed, count);
            return;
        }

        if (buffer is not { Filled: >= 0 })
        {
            Fill(packed, count, ref buffer);
        }

        Rlgl.EnableShader(shader.Id);

        // The model-view-projection exactly as Raylib composes it for an instanced draw (its own multiply, so
        // the same floats reach the shader and the picture stays the same to the pixel).
        var modelView = Raymath.MatrixMultiply(Rlgl.GetMatrixTransform(), Rlgl.GetMatrixModelview());
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(modelView, Rlgl.GetMatrixProjection()));

        Rlgl.EnableVertexArray(mesh.VaoId);
        gl.Bind(buffer!.Names[buffer.Filled]);
        buffer.Filled = -1;
        gl.PointMatrixAttribute((uint)shader.Locs[(int)ShaderLocationIndex.MatrixModel]);
        if (mesh.Indices != null)
        {
            Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        }
        else
        {
            Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// Fills <paramref name="buffer"/> (made when null) with <paramref name="packed"/> for its coming draw, which
    /// must draw the same matrices; nothing when the draws are Raylib's own. Filling every batch before the first
    /// draw of a frame keeps the copies apart from the drawing, so a driver that runs the GL calls on a thread of
    /// its own copies them before it has any draw to work through.
    /// </summary>
    public void Fill(Matrix4x4[] packed, int count, ref InstanceBuffer? buffer)
    {
        if (_upload == InstanceUpload.Fresh || _gl is not { } gl)
        {
            return;
        }

        // Raylib sends each instance with its matrix turned from its own memory order into GL's column order.
        if (_staging.Length < count)
        {
            _staging = new Matrix4x4[GrownTo(count)];
        }

        for (var i = 0; i < count; i++)
        {
            _staging[i] = Matrix4x4.Transpose(packed[i]);
        }

        buffer ??= new InstanceBuffer();
        var slot = _upload == InstanceUpload.Ring ? buffer.Next++ % InstanceBuffer.RingLength : 0;
        if (buffer.Names[slot] == 0)
        {
            buffer.Names[slot] = gl.Gen();
        }

        gl.Bind(buffer.Names[slot]);
        if (buffer.Capacity[slot] < count)
        {
            buffer.Capacity[slot] = GrownTo(count);
            gl.Allocate((nint)buffer.Capacity[slot] * MatrixBytes);
        }
        else if (_upload == InstanceUpload.Kept)
        {
            // New storage for the same buffer: the driver may still be reading the old one for the last frame.
            gl.Allocate((nint)buffer.Capacity[slot] * MatrixBytes);
        }

        fixed (Matrix4x4* data = _staging)
        {
            gl.Write(data, (nint)count * MatrixBytes);
        }

        gl.Bind(0);
        buffer.Filled = slot;
    }

    /// <summary>Deletes a batch's buffers (its mesh was freed, or the renderer closes).</summary>
    public void Release(ref InstanceBuffer? buffer)
    {
        if (buffer is null || _gl is not { } gl)
        {
            buffer = null;
            return;
        }

        foreach (var name in buffer.Names)
        {
            if (name != 0)
            {
                gl.Delete(name);
            }
        }

        buffer = null;
    }

    /// <summary>Room for <paramref name="count"/> instances, doubling from 64.</summary>
    public static int GrownTo(int count)
    {
        var n = 64;
        while (n < count)
        {
            n *= 2;
        }

        return n;
    }
}
