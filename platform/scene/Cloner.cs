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

    // Templates of a scene copy that are left uncopied (see CloneScene), and whether a reference from outside
    // reached inside one of them, which only a full copy can serve.
    private readonly IReadOnlySet<SceneObject>? _spawnOnly;
    private bool _reachedInside;

    // When a left-out template is spawned: the scene copy's own map, for the template's references to the rest of
    // the scene (objects, components and transforms only; lists and records are copied afresh, as for any copy).
    private readonly Cloner? _outer;

    private Cloner(IReadOnlySet<SceneObject>? spawnOnly = null, Cloner? outer = null)
    {
        _spawnOnly = spawnOnly;
        _outer = outer;
    }

    public static SceneObject Clone(SceneObject template) => Clone(template, null);

    /// <summary>A copy of <paramref name="template"/> whose references outside it go through <paramref name="outer"/>'s copies.</summary>
    public static SceneObject Clone(SceneObject template, Cloner? outer)
    {
        var cloner = new Cloner(outer: outer);
        var copy = cloner.CopyTree(template, null);
        cloner.CopyFieldValues(template);
        return copy;
    }

    /// <summary>
    /// Copies every root of a scene together, so references from one root into another are remapped too. The
    /// objects in <paramref name="spawnOnly"/> (templates that the scene only ever spawns copies of) are left out
    /// with their subtrees: references to them keep pointing at the originals, and spawning one of them copies it
    /// then, with its references to the rest of the scene remapped to this copy. Should anything outside reach
    /// into such a template (below its root object), the scene is copied whole instead.
    /// </summary>
    public static Scene CloneScene(Scene source, IReadOnlySet<SceneObject>? spawnOnly = null)
    {
        var cloner = new Cloner(spawnOnly is { Count: > 0 } ? spawnOnly : null);
        var roots = new List<SceneObject>(source.Roots.Count);
        foreach (var root in source.Roots)
        {
            if (!cloner.IsLeftOut(root))
            {
                roots.Add(cloner.CopyTree(root, null));
            }
        }

        foreach (var root in source.Roots)
        {
            if (!cloner.IsLeftOut(root))
            {
                cloner.CopyFieldValues(root);
            }
        }

        if (cloner._reachedInside)
        {
            return CloneScene(source, null);
        }

        var copy = new Scene(source.Name);
        foreach (var root in roots)
        {
            copy.Add(root);
        }

        if (cloner._spawnOnly is not null)
        {
            copy.SpawnOnly = cloner;
        }

        return copy;
    }

    /// <summary>Whether <paramref name="template"/> was left out of this scene copy, to be copied when spawned.</summary>
    public bool LeftOut(SceneObject template) => _spawnOnly?.Contains(template) == true;

    private bool IsLeftOut(SceneObject o) => _spawnOnly?.Contains(o) == true;

    /// <summary>Whether <paramref name="o"/> lies inside a left-out template (the template's own root object excluded).</summary>
    private bool IsInsideLeftOut(SceneObject o, bool rootCounts)
    {
        if (_spawnOnly is null)
        {
            return false;
        }

        for (var p = rootCounts ? o : o.Parent; p is not null; p = p.Parent)
        {
            if (_spawnOnly.Contains(p))
            {
                return true;
            }
        }

        return false;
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
            if (!IsLeftOut(child.Object))
            {
                CopyTree(child.Object, copy);
            }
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
            if (!IsLeftOut(child.Object))
            {
                CopyFieldValues(child.Object);
            }
        }
    }

    private object MapReference(object value)
    {
        if (_map.TryGetValue(value, out var mapped) || (_outer is not null && _outer._map.TryGetValue(value, out mapped)))
        {
            return mapped;
        }

        // A left-out template may be pointed at by its root object (that is how it is spawned); anything that
        // points at its parts would be left pointing at the original.
        var owner = value switch
        {
            SceneObject o => o,
            Component c => c.Object,
            Transform t => t.Object,
            _ => null,
        };
        if (owner is not null && IsInsideLeftOut(owner, rootCounts: value is not SceneObject))
        {
            _reachedInside = true;
        }

        return value;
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
                return MapReference(value);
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
