using System.Collections;
using System.Reflection;

namespace Ringrise.Platform.Scene;

/// <summary>
/// Deep copy of an object tree. References that point inside the copied tree (objects, components, transforms,
/// and arrays or lists of them) are remapped to the copies; references to anything outside, and shared assets,
/// stay as they were.
/// </summary>
internal sealed class Cloner
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    public static SceneObject Clone(SceneObject template)
    {
        var cloner = new Cloner();
        var copy = cloner.CopyTree(template, null);
        cloner.CopyFieldValues(template);
        return copy;
    }

    /// <summary>Copies every root of a scene together, so references from one root into another are remapped too.</summary>
    public static Scene CloneScene(Scene source)
    {
        var cloner = new Cloner();
        var roots = new SceneObject[source.Roots.Count];
        for (var i = 0; i < roots.Length; i++)
        {
            roots[i] = cloner.CopyTree(source.Roots[i], null);
        }

        foreach (var root in source.Roots)
        {
            cloner.CopyFieldValues(root);
        }

        var copy = new Scene(source.Name);
        foreach (var root in roots)
        {
            copy.Add(root);
        }

        return copy;
    }

    private SceneObject CopyTree(SceneObject source, SceneObject? parent)
    {
        var copy = new SceneObject(source.Name, source.ActiveSelf) { Tag = source.Tag };
        var t = copy.Transform;
        t.LocalPosition = source.Transform.LocalPosition;
        t.LocalRotation = source.Transform.LocalRotation;
        t.LocalScale = source.Transform.LocalScale;
        parent?.AddChild(copy);
        _map[source] = copy;
        _map[source.Transform] = copy.Transform;

        foreach (var component in source.Components)
        {
            var fresh = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            fresh.IsEnabled = component.IsEnabled;
            _map[component] = fresh;
            copy.AddComponent(fresh);
        }

        foreach (var child in source.Transform.Children)
        {
            CopyTree(child.Object, copy);
        }

        return copy;
    }

    /// <summary>Second pass, once every copy exists, so references anywhere in the tree can be remapped.</summary>
    private void CopyFieldValues(SceneObject source)
    {
        foreach (var component in source.Components)
        {
            var fresh = _map[component];
            foreach (var field in SceneFields.Of(component.GetType()))
            {
                field.SetValue(fresh, CopyValue(field.GetValue(component)));
            }
        }

        foreach (var child in source.Transform.Children)
        {
            CopyFieldValues(child.Object);
        }
    }

    private object? CopyValue(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case string or IAsset or Delegate:
                return value;
            case SceneObject or Component or Transform:
                return _map.TryGetValue(value, out var mapped) ? mapped : value;
        }

        var type = value.GetType();
        if (type.IsValueType)
        {
            return value;
        }

        // A list or record met twice in one tree is copied once, so shared data stays shared and loops end.
        if (_map.TryGetValue(value, out var done))
        {
            return done;
        }

        if (value is Array { Rank: > 1 } grid)
        {
            // Grids hold plain values in practice; copy the cells as they are.
            return _map[value] = grid.Clone();
        }

        if (value is Array array)
        {
            var elementType = type.GetElementType()!;
            var copy = Array.CreateInstance(elementType, array.Length);
            _map[value] = copy;
            for (var i = 0; i < array.Length; i++)
            {
                copy.SetValue(CopyValue(array.GetValue(i)), i);
            }

            return copy;
        }

        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            // The parameterless constructor is the fast way in (one with arguments goes through full reflection),
            // and a renderer's material list is copied for almost every object of a scene.
            var copy = (IList)Activator.CreateInstance(type)!;
            _map[value] = copy;
            for (var i = 0; i < list.Count; i++)
            {
                copy.Add(CopyValue(list[i]));
            }

            return copy;
        }

        // A plain data record stored with the scene: copy it field by field.
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is null)
        {
            return value;
        }

        var record = ctor.Invoke(null);
        _map[value] = record;
        foreach (var field in SceneFields.Of(type))
        {
            field.SetValue(record, CopyValue(field.GetValue(value)));
        }

        return record;
    }
}
