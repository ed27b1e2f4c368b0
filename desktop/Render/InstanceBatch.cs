using System.Numerics;
using Ringrise.Platform.Scene;

namespace Ringrise.Desktop.Render;

/// <summary>What makes instances drawable in one call: the mesh, the shader and the pass's settings.</summary>
internal readonly record struct BatchKey(GpuMesh Mesh, PassShader Shader, float ZTest, float Width);

/// <summary>Packed instance matrices gathered for one instanced draw; the arrays are kept from frame to frame.</summary>
internal sealed class InstanceBatch(BatchKey key)
{
    private Matrix4x4[] _items = new Matrix4x4[16];
    private InstanceBuffer? _buffer;

    public BatchKey Key { get; set; } = key;

    public int Count { get; private set; }

    public void Add(in Matrix4x4 packed)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _items[Count++] = packed;
    }

    public void Clear()
    {
        Count = 0;
        if (_buffer is not null)
        {
            _buffer.Filled = -1;
        }
    }

    /// <summary>Draws every instance with one call, fed from this batch's own buffers; returns the number of calls made.</summary>
    public int Draw(InstancedDrawer drawer)
    {
        if (Count == 0)
        {
            return 0;
        }

        drawer.Draw(Key, _items, Count, ref _buffer);
        return 1;
    }

    /// <summary>Fills the batch's buffer for its coming draw (see <see cref="InstancedDrawer.Fill"/>).</summary>
    public void Fill(InstancedDrawer drawer)
    {
        if (Count > 0)
        {
            drawer.Fill(_items, Count, ref _buffer);
        }
    }

    /// <summary>Deletes the buffers the batch kept; a later draw makes new ones.</summary>
    public void Release(InstancedDrawer drawer) => drawer.Release(ref _buffer);
}

/// <summary>Batches of one pass in order of first use, reused across frames.</summary>
internal sealed class BatchSet
{
    private readonly Dictionary<BatchKey, InstanceBatch> _byKey = [];
    private readonly List<InstanceBatch> _active = [];

    public ListView<InstanceBatch> Active => new(_active);

    public void Add(in BatchKey key, in Matrix4x4 packed) => Add(Slot(key), packed);

    /// <summary>The batch for <paramref name="key"/>, made on first use; it stays this set's until <see cref="Forget"/>.</summary>
    public InstanceBatch Slot(in BatchKey key)
    {
        if (!_byKey.TryGetValue(key, out var batch))
        {
            batch = new InstanceBatch(key);
            _byKey[key] = batch;
        }

        return batch;
    }

    /// <summary>Adds to a batch that <see cref="Slot"/> gave, without looking it up again.</summary>
    public void Add(InstanceBatch batch, in Matrix4x4 packed)
    {
        if (batch.Count == 0)
        {
            _active.Add(batch);
        }

        batch.Add(packed);
    }

    /// <summary>Empties the batches for the next frame.</summary>
    public void Reset()
    {
        foreach (var b in _active)
        {
            b.Clear();
        }

        _active.Clear();
    }

    /// <summary>Forgets every batch (meshes were freed, so keys may point at dead uploads) and deletes their buffers.</summary>
    public void Forget(InstancedDrawer drawer)
    {
        Reset();
        foreach (var batch in _byKey.Values)
        {
            batch.Release(drawer);
        }

        _byKey.Clear();
    }
}
