using System.Numerics;

namespace Ringrise.Platform.Scene;

/// <summary>Whether a move is given in world axes or in the object's own (local) axes.</summary>
public enum Space
{
    World,
    Self,
}

/// <summary>
/// Placement of a <see cref="SceneObject"/>: local position, rotation and scale relative to its parent.
/// World values are derived and cached; a change to any local value invalidates this transform and
/// every descendant, so a read after many writes recomputes once.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    // The world rotation is read far less often than the matrix, so it is worked out only when asked for.
    private bool _rotationDirty = true;

    internal Transform(SceneObject owner) => Object = owner;

    /// <summary>
    /// Changes whenever the world matrix may have changed (this transform or an ancestor was moved or re-parented),
    /// so a reader can keep what it derived from <see cref="LocalToWorld"/> until it differs.
    /// </summary>
    public int Version { get; private set; }

    /// <summary>The object this transform places.</summary>
    public SceneObject Object { get; }

    /// <summary>The parent transform, or null for a root object.</summary>
    public Transform? Parent { get; private set; }

    /// <summary>Child transforms in the order they were attached.</summary>
    public ListView<Transform> Children => new(_children);

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Invalidate();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Invalidate();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Invalidate();
        }
    }

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics: v' = v × M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    /// <summary>World position; setting it moves the object so that its world position is the value.</summary>
    public Vector3 Position
    {
        get
        {
            Refresh();
            return _localToWorld.Translation;
        }
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }

            // The parent's world matrix is scale × rotation × move unless a non-uniform scale higher up shears it,
            // so undoing its move, turn and scale is exact and far cheaper than a full inverse. A parent flattened
            // to zero scale has no inverse either way: its flat axes are left unscaled.
            if (!Parent.HasShearAbove() || !Matrix4x4.Invert(Parent.LocalToWorld, out var toParent))
            {
                LocalPosition = ToParentScale(Vector3.Transform(value - Parent.Position, Quaternion.Conjugate(Parent.Rotation)), Parent.LossyScale);
                return;
            }

            LocalPosition = Vector3.Transform(value, toParent);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            if (_rotationDirty)
            {
                _worldRotation = Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
                _rotationDirty = false;
            }

            return _worldRotation;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World scale as the product of the scales up the hierarchy (ignores shear from rotated parents).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    /// <summary>Moves the object by <paramref name="delta"/> in world axes or in its own rotated axes.</summary>
    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        // The move is made in the parent's space, so neither this world matrix nor the parent's position is needed:
        // own axes are the local rotation there, world axes the parent's inverse turn and scale.
        if (Parent is null)
        {
            LocalPosition = _localPosition + (space == Space.World ? delta : Vector3.Transform(delta, _localRotation));
            return;
        }

        if (Parent.HasShearAbove())
        {
            Position += space == Space.World ? delta : Vector3.Transform(delta, Rotation);
            return;
        }

        var inParent = space == Space.World
            ? Vector3.Transform(delta, Quaternion.Conjugate(Parent.Rotation))
            : Vector3.Transform(delta, _localRotation);
        LocalPosition = _localPosition + ToParentScale(inParent, Parent.LossyScale);
    }

    /// <summary>Turns the object by a rotation given in world axes.</summary>
    public void RotateWorld(Quaternion rotation) => Rotation = Quaternion.Normalize(rotation * Rotation);

    /// <summary>Attaches this transform under <paramref name="parent"/> (null for root), keeping its local values.</summary>
    public void SetParent(Transform? parent) => SetParent(parent, keepWorldPose: false);

    /// <summary>
    /// Attaches this transform under <paramref name="parent"/> (null for root). With <paramref name="keepWorldPose"/>
    /// the local values are recomputed so that world position, rotation and scale stay where they were.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new ArgumentException($"'{Object.Name}' cannot be parented under its own descendant.", nameof(parent));
            }
        }

        var position = keepWorldPose ? Position : default;
        var rotation = keepWorldPose ? Rotation : default;
        var scale = keepWorldPose ? LossyScale : default;

        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        Invalidate();
        if (keepWorldPose)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDivide(scale.X, parentScale.X), SafeDivide(scale.Y, parentScale.Y), SafeDivide(scale.Z, parentScale.Z));
            Rotation = rotation;
            Position = position;
        }

        Object.OnParentChanged();
    }

    /// <summary>Removes this transform from its parent without any activation changes (used when destroying).</summary>
    internal void Detach()
    {
        Parent?._children.Remove(this);
        Parent = null;
        Invalidate();
    }

    /// <summary>The direct child with this name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.Object.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>Whether an ancestor of this transform has a non-uniform scale, which can shear this one's world matrix.</summary>
    private bool HasShearAbove()
    {
        for (var p = Parent; p is not null; p = p.Parent)
        {
            var scale = p._localScale;
            if (scale.X != scale.Y || scale.Y != scale.Z)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Scale × rotation × translation built directly: the rotation's rows scaled and the translation set, which is
    /// what the two matrix products give, without their 128 multiplications by zeros and ones.
    /// </summary>
    private static Matrix4x4 Compose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        m.M11 *= scale.X;
        m.M12 *= scale.X;
        m.M13 *= scale.X;
        m.M21 *= scale.Y;
        m.M22 *= scale.Y;
        m.M23 *= scale.Y;
        m.M31 *= scale.Z;
        m.M32 *= scale.Z;
        m.M33 *= scale.Z;
        m.M41 = position.X;
        m.M42 = position.Y;
        m.M43 = position.Z;
        return m;
    }

    private static Vector3 ToParentScale(Vector3 v, Vector3 scale) =>
        new(SafeDivide(v.X, scale.X), SafeDivide(v.Y, scale.Y), SafeDivide(v.Z, scale.Z));

    private static float SafeDivide(float value, float by) => MathF.Abs(by) > 1e-12f ? value / by : value;

    private void Invalidate()
    {
        // Each mark is cleared only after the parent's same mark, so one with both marks set has only such descendants.
        if (_dirty && _rotationDirty)
        {
            return;
        }

        _dirty = true;
        _rotationDirty = true;
        Version++;
        foreach (var child in _children)
        {
            child.Invalidate();
        }
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }

        var local = Compose(_localPosition, _localRotation, _localScale);
        _localToWorld = Parent is null ? local : local * Parent.LocalToWorld;
        _dirty = false;
    }
}
