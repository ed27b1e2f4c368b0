using System.Numerics;

namespace Ringrise.Platform.Input;

/// <summary>Input given frame by frame, for tests: set what the next frame sees, or queue frames ahead.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<InputFrame> _queued = new();

    /// <summary>What every frame sees when nothing is queued.</summary>
    public InputFrame Current;

    public InputFrame Read() => _queued.Count > 0 ? _queued.Dequeue() : Current;

    /// <summary>Queues one frame of input.</summary>
    public ScriptedInput Then(bool down, float x = 0, float y = 0, float horizontal = 0)
    {
        _queued.Enqueue(new InputFrame { PointerDown = down, PointerPosition = new Vector2(x, y), Horizontal = horizontal });
        return this;
    }

    /// <summary>Queues one frame in which the held pointer is lost (focus lost, touch cancelled).</summary>
    public ScriptedInput ThenCancelled(bool stillDown = false)
    {
        _queued.Enqueue(new InputFrame { PointerDown = stillDown, PointerCancelled = true, PointerPosition = Current.PointerPosition });
        return this;
    }

    /// <summary>Holds the pointer at (x, y) for all following frames.</summary>
    public void Hold(float x, float y = 0) => Current = new InputFrame { PointerDown = true, PointerPosition = new Vector2(x, y) };

    /// <summary>Lets go of the pointer for all following frames.</summary>
    public void Release() => Current = new InputFrame { PointerPosition = Current.PointerPosition };
}
