using Microsoft.Extensions.Logging;
using Ringrise.Platform.Physics;

namespace Ringrise.Platform.Scene;

public sealed partial class Engine
{
    /// <summary>Counts a failure that was reported elsewhere (an unknown timed call, for example).</summary>
    internal void CountError() => ErrorCount++;

    /// <summary>Logs a handler's exception once per object path and handler, and counts every occurrence.</summary>
    internal void ReportHandlerError(Component c, string handler, Exception e)
    {
        ErrorCount++;
        var path = c.Object?.Path ?? "?";
        if (_reportedErrors.Add((path, handler)))
        {
            Log.LogError(e, "{Handler} of {Type} on '{Path}' failed: {Message}", handler, c.GetType().Name, path, e.Message);
        }
    }

    internal void Invoke(Component c, Action<Component> method, string handler) => Guard(c, handler, method);

    internal void OnComponentAdded(Component c)
    {
        // Colliders and bodies join the physics world before their creation handler, so a query right after
        // making them (an explosion pushing its own fresh pieces) already sees them.
        Physics.NoteAdded(c);
        c.RefreshRunnable();
    }

    internal void QueueCreation(Component c)
    {
        c.CreationQueued = true;
        _pendingCreation.Add(c);
    }

    internal void StartRunning(Component c)
    {
        c.IsRunning = true;
        var mask = HandlerMasks.Of(c.GetType());
        if ((mask & HandlerMask.Frame) != 0)
        {
            _frame.Add(c);
        }

        if ((mask & HandlerMask.LateFrame) != 0)
        {
            _late.Add(c);
        }

        if ((mask & HandlerMask.PhysicsStep) != 0)
        {
            _physicsStep.Add(c);
        }

        Guard(c, "Enabled", static x => x.Enabled());
    }

    internal void StopRunning(Component c)
    {
        c.IsRunning = false;
        _frame.Remove(c);
        _late.Remove(c);
        _physicsStep.Remove(c);
        Guard(c, "Disabled", static x => x.Disabled());
    }

    /// <summary>Whether the component overrides a trigger handler; physics uses it to skip silent components.</summary>
    internal static bool HasTriggerHandlers(Component c) => (HandlerMasks.Of(c.GetType()) & HandlerMask.Triggers) != 0;

    internal void InvokeTrigger(Component c, Collider other, bool entered)
    {
        if (!c.IsRunning)
        {
            return;
        }

        try
        {
            if (entered)
            {
                c.TriggerEntered(other);
            }
            else
            {
                c.TriggerExited(other);
            }
        }
        catch (Exception e)
        {
            ReportHandlerError(c, entered ? "TriggerEntered" : "TriggerExited", e);
        }
    }

    private void Guard(Component c, string handler, Action<Component> body)
    {
        try
        {
            body(c);
        }
        catch (Exception e)
        {
            ReportHandlerError(c, handler, e);
        }
    }
}
