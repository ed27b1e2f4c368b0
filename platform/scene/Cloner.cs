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
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            _map[value] = copy;
            foreach (var item in list)
            {
                copy.Add(CopyValue(item));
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
