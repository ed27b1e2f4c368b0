namespace Ringrise.Platform.Scene;

/// <summary>A named set of root objects that one <see cref="Engine"/> runs.</summary>
public sealed class Scene
{
    private List<SceneObject> _roots = [];

    // Membership of _roots without a scan: thousands of short-lived roots (wall debris) join and leave a scene,
    // and a list search per join would grow with them.
    private HashSet<SceneObject> _rootSet = new(ReferenceEqualityComparer.Instance);

    public Scene(string name) => Name = name;

    public string Name { get; }

    /// <summary>The engine running this scene; null until the scene is made current.</summary>
    public Engine? Engine { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Whether an engine has ever run this scene (it stays true after the scene is unloaded).</summary>
    public bool HasStarted { get; private set; }

    /// <summary>Adds a root object (with its subtree) to the scene.</summary>
    public SceneObject Add(SceneObject root)
    {
        if (root.Parent is not null)
        {
            throw new ArgumentException($"'{root.Name}' has a parent; add its root instead.", nameof(root));
        }

        if (_rootSet.Add(root))
        {
            _roots.Add(root);
        }

        Adopt(root);
        return root;
    }

    /// <summary>
    /// A deep copy of a scene that has not started: every object, component and stored field, with references
    /// between any of its objects remapped to the copies and shared assets kept shared. Copying a scene built
    /// once is several times cheaper than building it from its files again.
    /// </summary>
    /// <exception cref="InvalidOperationException">The scene has started: its objects hold run-time state.</exception>
    public Scene Copy() => Copy(null);

    /// <summary>
    /// A copy as <see cref="Copy()"/> makes it, less the templates in <paramref name="spawnOnly"/>: objects of this
    /// scene that the game only ever spawns copies of (a level's layouts). References to them keep pointing at
    /// these originals, which must stay unchanged while copies of this scene run; spawning one copies it then,
    /// with its references to the rest of the scene pointing into the copy. So a load copies only what it places.
    /// </summary>
    /// <exception cref="InvalidOperationException">The scene has started: its objects hold run-time state.</exception>
    public Scene Copy(IReadOnlySet<SceneObject>? spawnOnly) => !HasStarted
        ? Cloner.CloneScene(this, spawnOnly)
        : throw new InvalidOperationException($"Scene '{Name}' has started; only a scene that never ran can be copied.");

    /// <summary>The copy's record of the templates it left out, for <see cref="Engine.Spawn"/>; null for a whole copy.</summary>
    internal Cloner? SpawnOnly { get; set; }

    /// <summary>The object at a slash-separated path from a root, for example "Canvas/LevelLabel".</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in _roots)
        {
            if (root.Name == rootName)
            {
                return slash < 0 ? root : root.FindPath(path[(slash + 1)..]);
            }
        }

        return null;
    }

    /// <summary>Every object of the scene, depth first.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            stack.Push(_roots[i]);
        }

        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            var children = o.Transform.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                stack.Push(children[i].Object);
            }
        }
    }

    internal void RemoveRoot(SceneObject root)
    {
        if (_rootSet.Remove(root))
        {
            _roots.Remove(root);
        }
    }

    /// <summary>Makes <paramref name="o"/> and its subtree members of this scene and tells the engine about their components.</summary>
    internal void Adopt(SceneObject o)
    {
        if (o.Parent is null)
        {
            if (_rootSet.Add(o))
            {
                _roots.Add(o);
            }
        }
        else
        {
            RemoveRoot(o);
        }

        SetSceneRecursive(o);
        o.RefreshActive();
    }

    private void SetSceneRecursive(SceneObject o)
    {
        if (o.Scene != this)
        {
            o.Scene = this;
            foreach (var c in o.Components)
            {
                Engine?.OnComponentAdded(c);
            }
        }

        foreach (var child in o.Transform.Children)
        {
            SetSceneRecursive(child.Object);
        }
    }

    /// <summary>
    /// Takes over the root lists of the scene this one replaces, emptied by its unload: a reloaded level grows them
    /// to thousands of debris pieces again, and growing them anew would allocate at the bonus peak of every run.
    /// </summary>
    internal void TakeRootStorage(Scene previous)
    {
        if (previous._roots.Count != 0 || previous._roots.Capacity <= _roots.Capacity)
        {
            return;
        }

        previous._roots.AddRange(_roots);
        foreach (var root in _roots)
        {
            previous._rootSet.Add(root);
        }

        (_roots, previous._roots) = (previous._roots, _roots);
        (_rootSet, previous._rootSet) = (previous._rootSet, _rootSet);
        previous._roots.Clear();
        previous._rootSet.Clear();
    }

    internal void AttachEngine(Engine engine)
    {
        Engine = engine;
        HasStarted = true;
        foreach (var o in AllObjects())
        {
            foreach (var c in o.Components)
            {
                engine.OnComponentAdded(c);
            }
        }
    }
}
