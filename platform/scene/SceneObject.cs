using System.Numerics;
using System.Text;

namespace Ringrise.Platform.Scene;

/// <summary>
/// An object of a scene: a name, a tag, an active flag, a <see cref="Transform"/>, named children and components.
/// An object is active in the scene only when it and all of its parents are active.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf;

    /// <summary>Creates a detached object; it joins a scene through <see cref="Scene.Add"/> or by parenting.</summary>
    public SceneObject(string name, bool active = true)
    {
        Name = name;
        _activeSelf = active;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>The tag that contacts test, for example "Player"; empty when untagged.</summary>
    public string Tag { get; set; } = "";

    public Transform Transform { get; }

    /// <summary>The scene this object belongs to, or null while detached.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every parent are active, and the object has not been destroyed.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Set once the object has been destroyed; a destroyed object is inert.</summary>
    public bool IsDestroyed { get; internal set; }

    public ListView<Component> Components => new(_components);

    /// <summary>The pool that made this object; destroying it hands it back there.</summary>
    internal ObjectPool? Pool { get; set; }

    /// <summary>Grows each time a pool hands the object out again, so work scheduled in an earlier life can tell it is stale.</summary>
    internal int Life { get; private set; }

    /// <summary>How often the object stopped being active in the hierarchy; routines end at the first one after their start.</summary>
    internal int Deactivations { get; private set; }

    public SceneObject? Parent => Transform.Parent?.Object;

    /// <summary>The path of names from the root, for example "Canvas/GameOverPanel".</summary>
    public string Path
    {
        get
        {
            var sb = new StringBuilder(Name);
            for (var p = Parent; p is not null; p = p.Parent)
            {
                sb.Insert(0, '/').Insert(0, p.Name);
            }

            return sb.ToString();
        }
    }

    /// <summary>Sets the object's own active flag; components hear Enabled/Disabled as the effective state changes.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }

        _activeSelf = active;
        RefreshActive();
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches <paramref name="component"/> to this object.</summary>
    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.Object is not null)
        {
            throw new InvalidOperationException($"Component {component.GetType().Name} already belongs to '{component.Object.Name}'.");
        }

        component.Attach(this);
        _components.Add(component);
        Scene?.Engine?.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> (or derived), or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The first component assignable to <paramref name="type"/>, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Components of type <typeparamref name="T"/> on this object and its descendants; inactive descendants only when asked.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(result, includeInactive);
        return result;
    }

    /// <summary>As <see cref="GetComponentsInChildren{T}(bool)"/>, into <paramref name="result"/> (emptied first), so a kept list is refilled without allocating.</summary>
    public void GetComponentsInChildren<T>(List<T> result, bool includeInactive = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        Collect(this, result, includeInactive);

        static void Collect(SceneObject o, List<T> into, bool includeInactive)
        {
            foreach (var c in o._components)
            {
                if (c is T t)
                {
                    into.Add(t);
                }
            }

            foreach (var child in o.Transform.Children)
            {
                if (includeInactive || child.Object.ActiveSelf)
                {
                    Collect(child.Object, into, includeInactive);
                }
            }
        }
    }

    /// <summary>The direct child with this name, or null.</summary>
    public SceneObject? FindChild(string name) => Transform.Find(name)?.Object;

    /// <summary>The descendant at a slash-separated path of names, for example "Panel/Continue/Text".</summary>
    public SceneObject? FindPath(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.FindChild(part);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    /// <summary>Adds a child object under this one (world values follow the parent).</summary>
    public SceneObject AddChild(SceneObject child)
    {
        child.Transform.SetParent(Transform);
        return child;
    }

    /// <summary>Convenience: an object at a position.</summary>
    public static SceneObject At(string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        return o;
    }

    public override string ToString() => Path;

    internal void OnParentChanged()
    {
        var parent = Parent;
        if (parent is null)
        {
            // Back to the top: it must be a root of its scene, or the scene would lose track of it.
            Scene?.Adopt(this);
        }
        else
        {
            Scene?.RemoveRoot(this);
            if (parent.Scene is { } scene && Scene != scene)
            {
                scene.Adopt(this);
            }
        }

        RefreshActive();
    }

    /// <summary>Recomputes the effective active state of this subtree and tells the components.</summary>
    internal void RefreshActive()
    {
        var active = _activeSelf && !IsDestroyed && (Parent?.ActiveInHierarchy ?? Scene is not null);
        if (active == ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = active;
        if (!active)
        {
            Deactivations++;
        }

        // Index loops: an Enabled handler may add components or children.
        for (var i = 0; i < _components.Count; i++)
        {
            _components[i].RefreshRunnable();
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Object.RefreshActive();
        }
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>A destroyed object of a pool starts a new life, in no scene, as the pool's model names it.</summary>
    internal void Renew(string name, string tag, bool active)
    {
        Life++;
        IsDestroyed = false;
        Scene = null;
        Name = name;
        Tag = tag;
        _activeSelf = active;
    }
}
