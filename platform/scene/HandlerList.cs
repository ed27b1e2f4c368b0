namespace Ringrise.Platform.Scene;

/// <summary>The handlers the engine keeps a list for; the values index <see cref="Component.HandlerSlots"/>.</summary>
internal enum HandlerKind
{
    Frame = 0,
    LateFrame = 1,
    PhysicsStep = 2,
}

/// <summary>
/// Components that take part in one per-frame moment. Removal leaves a hole that the next pass compacts, and a
/// component added during a pass first runs in the next pass, so a pass never sees a half-changed list.
/// </summary>
internal sealed class HandlerList(HandlerKind kind)
{
    private readonly List<Component?> _items = new(256);
    private bool _hasHoles;

    public int Count => _items.Count;

    public void Add(Component c)
    {
        ref var slot = ref c.HandlerSlots[(int)kind];
        if (slot >= 0)
        {
            return;
        }

        slot = _items.Count;
        _items.Add(c);
    }

    public void Remove(Component c)
    {
        ref var slot = ref c.HandlerSlots[(int)kind];
        if (slot < 0)
        {
            return;
        }

        _items[slot] = null;
        slot = -1;
        _hasHoles = true;
    }

    /// <summary>Runs <paramref name="invoke"/> for every component present when the pass begins and still present when reached.</summary>
    public void ForEach(Action<Component> invoke)
    {
        Compact();
        // The bound is re-checked: a handler that replaces the scene empties the list under the pass.
        var count = _items.Count;
        for (var i = 0; i < count && i < _items.Count; i++)
        {
            var c = _items[i];
            if (c is not null)
            {
                invoke(c);
            }
        }
    }

    public void Clear()
    {
        foreach (var c in _items)
        {
            if (c is not null)
            {
                c.HandlerSlots[(int)kind] = -1;
            }
        }

        _items.Clear();
        _hasHoles = false;
    }

    private void Compact()
    {
        if (!_hasHoles)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < _items.Count; read++)
        {
            var c = _items[read];
            if (c is null)
            {
                continue;
            }

            c.HandlerSlots[(int)kind] = write;
            _items[write++] = c;
        }

        _items.RemoveRange(write, _items.Count - write);
        _hasHoles = false;
    }
}
