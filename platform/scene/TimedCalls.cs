using System.Linq.Expressions;
using System.Reflection;
using Microsoft.Extensions.Logging;

namespace Ringrise.Platform.Scene;

/// <summary>
/// Calls of a component's method by name after a delay of game time. The method is found once per type and name
/// and kept as a compiled delegate. A call still runs when its object was deactivated meanwhile; it is dropped
/// when its component is destroyed or the scene unloads.
/// </summary>
public sealed class TimedCalls
{
    private static readonly Dictionary<(Type, string), Action<Component>?> Methods = [];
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

        _queue.Enqueue(new Entry(owner, method, methodName), (_engine.Time.ScaledTime + Math.Max(0f, seconds), _order++));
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
            if (!entry.Owner.IsDestroyed && !entry.Owner.Object.IsDestroyed)
            {
                _engine.Invoke(entry.Owner, entry.Method, entry.Name);
            }
        }
    }

    internal void Clear() => _queue.Clear();

    private static Action<Component>? Resolve(Type type, string name)
    {
        lock (MethodsLock)
        {
            if (Methods.TryGetValue((type, name), out var cached))
            {
                return cached;
            }

            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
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

            Methods[(type, name)] = action;
            return action;
        }
    }

    /// <summary>Finds a parameterless method by name, for callers that bind by name (buttons, routines).</summary>
    internal static Action<Component>? Find(Type type, string name) => Resolve(type, name);

    private readonly record struct Entry(Component Owner, Action<Component> Method, string Name);
}
