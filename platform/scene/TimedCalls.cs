using System.Linq.Expressions;
using System.Reflection;
using Microsoft.Extensions.Logging;

namespace Ringrise.Platform.Scene;

/// <summary>
/// Calls of a component's method by name after a delay of game time. The method is found once per type and name
/// and kept as a compiled delegate. A call still runs when its object was deactivated meanwhile; it is dropped
/// when its component is destroyed (also when a pool has since reused it) or the scene unloads.
/// </summary>
public sealed class TimedCalls
{
    private static readonly Dictionary<(Type, string, bool), Action<Component>?> Methods = [];
    private static readonly Lock MethodsLock = new();

    private readonly Engine _engine;
    private readonly PriorityQueue<Entry, (double Due, long Order)> _queue = new();
    private long _order;

    internal TimedCalls(Engine engine) => _engine = engine;

    /// <summary>Calls waiting to run.</summary>
    public int Pending => _queue.Count;

    /// <summary>Schedules <paramref name="methodName"/> (a method of <paramref name="owner"/> with no parameters) to run once after <paramref name="seconds"/>.</summary>
    /// <returns>False, with a logged error, when the component has no such method.</returns>
    public bool Schedule(Component owner, string methodName, float seconds)
    {
        var method = Resolve(owner.GetType(), methodName);
        if (method is null)
        {
            _engine.Log.LogError("Timed call '{Method}' on '{Path}': {Type} has no method of that name without parameters", methodName, owner.Object.Path, owner.GetType().Name);
            _engine.CountError();
            return false;
        }

        _queue.Enqueue(new Entry(owner, method, methodName, owner.Object.Life), (_engine.Time.ScaledTime + Math.Max(0f, seconds), _order++));
        return true;
    }

    /// <summary>Runs every call whose time has come, in order of due time then scheduling order.</summary>
    internal void RunDue()
    {
        var now = _engine.Time.ScaledTime;

        // Calls scheduled by the calls of this pass wait for the next frame, so a call that schedules itself
        // without delay repeats once a frame instead of looping here forever. Everything due before them sorts first.
        var firstNew = _order;
        while (_queue.TryPeek(out var entry, out var key) && key.Due <= now && key.Order < firstNew)
        {
            _queue.Dequeue();
            if (!entry.Owner.IsDestroyed && !entry.Owner.Object.IsDestroyed && entry.Owner.Object.Life == entry.Life)
            {
                _engine.Invoke(entry.Owner, entry.Method, entry.Name);
            }
        }
    }

    internal void Clear() => _queue.Clear();

    private static Action<Component>? Resolve(Type type, string name, bool publicOnly = false)
    {
        lock (MethodsLock)
        {
            if (Methods.TryGetValue((type, name, publicOnly), out var cached))
            {
                return cached;
            }

            var flags = BindingFlags.Instance | BindingFlags.Public | (publicOnly ? 0 : BindingFlags.NonPublic);
            MethodInfo? method = null;
            for (var t = type; t is not null && method is null; t = t.BaseType)
            {
                method = t.GetMethod(name, flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            }

            Action<Component>? action = null;
            if (method is not null)
            {
                var p = Expression.Parameter(typeof(Component), "c");
                var body = Expression.Call(Expression.Convert(p, method.DeclaringType!), method);
                action = Expression.Lambda<Action<Component>>(body, p).Compile();
            }

            Methods[(type, name, publicOnly)] = action;
            return action;
        }
    }

    /// <summary>Finds a parameterless method by name, for callers that bind by name (buttons, routines).</summary>
    internal static Action<Component>? Find(Type type, string name) => Resolve(type, name);

    /// <summary>As <see cref="Find"/>, public methods only (what a button may be bound to).</summary>
    internal static Action<Component>? FindPublic(Type type, string name) => Resolve(type, name, publicOnly: true);

    // Life: the owner's object's life when scheduled; a pooled object reused since then drops the call.
    private readonly record struct Entry(Component Owner, Action<Component> Method, string Name, int Life);
}
