using System.Reflection;
using System.Reflection.Emit;

namespace Ringrise.Platform.Scene;

/// <summary>
/// Spare objects of one kind, kept for reuse: a game that makes thousands of short-lived objects (wall debris)
/// takes them from here instead of building them, and destroys them as usual. A destroyed object of the pool runs
/// its Disabled and Destroyed handlers and leaves the scene, physics and drawing as any other; the engine then
/// hands it back here instead of dropping it.
/// </summary>
/// <remarks>
/// A taken object is exactly what <c>make</c> builds: the pool keeps one object built by it as the model, never
/// run, and copies it onto a spare (name, tag, active flag, local transform, and every field of every component,
/// private ones too). Its components then live again from the start: Created, Enabled and onward. Timed calls,
/// routines and delayed destroys from an earlier life are dropped. So a component of a pooled kind may hold only
/// values, strings, shared assets and arrays of those (copied into the spare's own array); the pool refuses one
/// that holds anything else (a list, another object), which every copy would otherwise share. The model has no
/// children. An object whose components changed while it lived is not reused. Spares stay with the engine across
/// scene loads, as many as were ever alive at once.
/// </remarks>
public sealed class ObjectPool
{
    private readonly SceneObject _model;
    private readonly Action<Component, Component>[] _resets;
    private readonly Func<SceneObject> _make;
    private readonly Stack<SceneObject> _spares = new();

    internal ObjectPool(Func<SceneObject> make)
    {
        _make = make;
        _model = make();
        if (_model.Transform.Children.Count > 0 || _model.Scene is not null)
        {
            throw new InvalidOperationException($"A pooled '{_model.Name}' must be made as a single object outside any scene.");
        }

        var components = _model.Components;
        _resets = new Action<Component, Component>[components.Count];
        for (var i = 0; i < components.Count; i++)
        {
            _resets[i] = CompileReset(_model.Name, components[i]);
        }
    }

    /// <summary>Spares waiting to be taken.</summary>
    public int Spares => _spares.Count;

    /// <summary>Lets every spare go; later takes build new objects until the pool fills again. Returns how many went.</summary>
    public int Clear()
    {
        var count = _spares.Count;
        _spares.Clear();
        return count;
    }

    /// <summary>
    /// An object as <c>make</c> builds it, in no scene: a spare made fresh again, or a new one when none is left.
    /// Place it and add it (<see cref="Engine.Add"/>); destroy it when done and it comes back here.
    /// </summary>
    public SceneObject Take()
    {
        if (!_spares.TryPop(out var o))
        {
            o = _make();
            o.Pool = this;
            return o;
        }

        o.Renew(_model.Name, _model.Tag, _model.ActiveSelf);
        var t = o.Transform;
        t.LocalPosition = _model.Transform.LocalPosition;
        t.LocalRotation = _model.Transform.LocalRotation;
        t.LocalScale = _model.Transform.LocalScale;
        var components = o.Components;
        var model = _model.Components;
        for (var i = 0; i < components.Count; i++)
        {
            components[i].Renew(model[i].IsEnabled);
            _resets[i](model[i], components[i]);
        }

        return o;
    }

    /// <summary>A destroyed object of this pool, out of its scene: kept when it still has the model's make-up.</summary>
    internal void Keep(SceneObject o)
    {
        if (o.Transform.Parent is not null || o.Transform.Children.Count > 0 || o.Components.Count != _model.Components.Count)
        {
            return;
        }

        for (var i = 0; i < o.Components.Count; i++)
        {
            if (o.Components[i].GetType() != _model.Components[i].GetType())
            {
                return;
            }
        }

        _spares.Push(o);
    }

    /// <summary>A compiled copy of every field of <paramref name="model"/>'s own types, model first, spare second.</summary>
    private static Action<Component, Component> CompileReset(string name, Component model)
    {
        var type = model.GetType();
        var method = new DynamicMethod($"Reset{type.Name}", null, [typeof(Component), typeof(Component)], typeof(ObjectPool).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        for (var declaring = type; declaring != typeof(Component) && declaring is not null; declaring = declaring.BaseType)
        {
            foreach (var field in declaring.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var copyInto = HowToCopy(name, type, field, field.GetValue(model));
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldfld, field);
                if (copyInto is not null)
                {
                    il.Emit(OpCodes.Ldarg_1);
                    il.Emit(OpCodes.Castclass, type);
                    il.Emit(OpCodes.Ldfld, field);
                    il.Emit(OpCodes.Call, copyInto);
                    il.Emit(OpCodes.Castclass, field.FieldType);
                }

                il.Emit(OpCodes.Stfld, field);
            }
        }

        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<Component, Component>>();
    }

    /// <summary>Null when the model's value is assigned as it is; the array copier for an array; throws for what cannot be shared.</summary>
    private static MethodInfo? HowToCopy(string name, Type type, FieldInfo field, object? value)
    {
        if (field.FieldType.IsValueType || value is null or string or IAsset or Delegate)
        {
            return null;
        }

        if (value is Array { Rank: 1 } && field.FieldType.GetElementType() is { } element && IsShareable(element))
        {
            return typeof(ObjectPool).GetMethod(nameof(CopyInto), BindingFlags.NonPublic | BindingFlags.Static)!;
        }

        throw new InvalidOperationException(
            $"A pooled '{name}' cannot be made fresh again: {type.Name}.{field.Name} holds a {value.GetType().Name}, which every reused copy would share. Keep such state out of pooled objects.");
    }

    private static bool IsShareable(Type t) => t.IsValueType || t == typeof(string) || typeof(IAsset).IsAssignableFrom(t);

    // The spare keeps an array of its own, as a fresh object has: refilled in place when it has the model's length.
    // Not generic: a shared generic instance would look up its type at every call.
    private static Array CopyInto(Array model, Array own)
    {
        if (model.Length == 0)
        {
            return model;
        }

        if (ReferenceEquals(own, model) || own.Length != model.Length)
        {
            return (Array)model.Clone();
        }

        Array.Copy(model, own, model.Length);
        return own;
    }
}
