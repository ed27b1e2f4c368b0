namespace Ringrise.Platform.Scene;

public sealed partial class Engine
{
    /// <summary>Destroys <paramref name="target"/> at the end of this frame, or after <paramref name="delaySeconds"/> of game time.</summary>
    public void Destroy(SceneObject target, float delaySeconds = 0)
    {
        // Refused here, inside the caller's handler, rather than failing at the end of the frame.
        ArgumentNullException.ThrowIfNull(target);
        if (!(delaySeconds > 0))
        {
            _destroyNow.Add((target, target.Life));
        }
        else
        {
            _destroyLater.Enqueue((target, target.Life), Time.ScaledTime + delaySeconds);
        }
    }

    private void RunDestroys()
    {
        while (_destroyLater.TryPeek(out var o, out var due) && due <= Time.ScaledTime)
        {
            _destroyLater.Dequeue();
            _destroyNow.Add(o);
        }

        // Index loop: a Destroyed handler may destroy more objects. A pooled object that has started a new life
        // since it was marked is not the one that was meant.
        for (var i = 0; i < _destroyNow.Count; i++)
        {
            var (target, life) = _destroyNow[i];
            if (target.Life == life)
            {
                DestroyImmediate(target);
            }
        }

        _destroyNow.Clear();
    }

    /// <summary>Destroys an object and its subtree now: Disabled, then Destroyed on every created component.</summary>
    internal void DestroyImmediate(SceneObject o)
    {
        if (o.IsDestroyed)
        {
            return;
        }

        o.IsDestroyed = true;
        o.RefreshActive();
        MarkDestroyed(o);

        var parent = o.Parent;
        if (parent is null)
        {
            o.Scene?.RemoveRoot(o);
        }
        else
        {
            o.Transform.Detach();
        }

        o.Pool?.Keep(o);
    }

    private void MarkDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;

        // Index loops: a Destroyed handler may still add components or children.
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            _frame.Remove(c);
            _late.Remove(c);
            _physicsStep.Remove(c);
            c.IsDestroyed = true;
            if (c.IsCreated)
            {
                Guard(c, "Destroyed", static x => x.Destroyed());
            }
        }

        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            MarkDestroyed(children[i].Object);
        }
    }
}
