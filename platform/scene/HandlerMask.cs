/*
 * Finds by reflection which optional Component handlers a type overrides and caches the answer as
 * flags. A first lookup through Of runs Compute, which asks Overrides about each handler name.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Ringrise.Platform.Scene;

/// <summary>Which optional handlers a component type overrides; looked up once per type.</summary>
[Flags]
internal enum HandlerMask
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    PhysicsStep = 4,
    Triggers = 8,
}

internal static class HandlerMasks
{
    private static readonly ConcurrentDictionary<Type, HandlerMask> Cache = new();

    /// <summary>
    /// Threads racing on a new type may each run Compute; the result depends only on the type, so
    /// either one will do.
    /// </summary>
    public static HandlerMask Of(Type type) => Cache.GetOrAdd(type, Compute);

    private static HandlerMask Compute(Type type)
    {
        var mask = HandlerMask.None;
        if (Overrides(type, nameof(Component.Frame)))
        {
            mask |= HandlerMask.Frame;
        }

        if (Overrides(type, nameof(Component.LateFrame)))
        {
            mask |= HandlerMask.LateFrame;
        }

        if (Overrides(type, nameof(Component.PhysicsStep)))
        {
            mask |= HandlerMask.PhysicsStep;
        }

        // Either handler sets the shared flag: overriding Frame and only TriggerExited gives 1 | 8
        // = 9.
        if (Overrides(type, nameof(Component.TriggerEntered)) || Overrides(type, nameof(Component.TriggerExited)))
        {
            mask |= HandlerMask.Triggers;
        }

        return mask;
    }

    private static bool Overrides(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Climbing the base types counts overrides inherited from an intermediate class; stopping
        // before Component leaves out its own declarations.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                // GetBaseDefinition returns an override's first declaration, so a same-named
                // method that merely hides the handler with new doesn't match.
                if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Component))
                {
                    return true;
                }
            }
        }

        return false;
    }
}
