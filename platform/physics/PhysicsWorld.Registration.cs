/*
 * Brings colliders and bodies into the world and takes them out again, tying each component to a
 * pooled state object that records its library shape, host body and list slot. NoteAdded queues a
 * component and FlushPending registers it; a collider then has its geometry read and is attached
 * as a trigger proxy, to its object's body, or to a static body of its own. Registering a body
 * takes over the solid colliders already on its object, and unregistering it turns those that
 * still run back into static ones. Registering, unregistering and flushing begin with
 * ThrowIfStepInFlight, since they change lists and trees that a step uses.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Microsoft.Extensions.Logging;
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Physics;

// Colliders and bodies joining and leaving the world, and the library shapes and hosts behind them.
public sealed partial class PhysicsWorld
{
    /// <summary>A collider or body was attached in a running scene: it joins the world at the next step or query, before its creation handler if need be.</summary>
    internal void NoteAdded(Component c)
    {
        // Nothing is registered here. A component that gets registered directly before the flush
        // is harmless in the queue, because Register returns at once when its state is set.
        if (c is Collider or RigidBody)
        {
            _pending.Add(c);
        }
    }

    internal void Register(Collider c)
    {
        ThrowIfStepInFlight();
        if (c.State is not null || !ShouldRun(c))
        {
            return;
        }

        // A body on the same object joins first, so the shape goes straight onto it instead of onto a static body.
        if (!c.IsTrigger && c.Object.GetComponent<RigidBody>() is { State: null } rb && ShouldRun(rb))
        {
            Register(rb);
            // Asked again after the body's registration: a state set meanwhile would be
            // overwritten below, leaving the collider in the list twice.
            if (c.State is not null)
            {
                return;
            }
        }

        var s = _colliderPool.Count > 0 ? _colliderPool.Pop() : new ColliderState();
        s.World = this;
        s.Owner = c;
        s.Transform = c.Transform;
        s.Object = c.Object;
        // SortBySerial puts this number in the upper half of its sort key, so query results come
        // out in joining order. A collider that leaves and rejoins gets a new, higher serial and
        // sorts after those that stayed.
        s.Serial = ++_nextSerial;
        s.IsTrigger = c.IsTrigger;
        // The index is the slot the next line fills, so it has to be read before the add. Removal
        // relies on it, and RemoveAt's callback writes the new slot into a state that changes
        // place.
        s.Index = _colliders.Count;
        _colliders.Add(s);
        c.State = s;
        // With no usable size the collider stays registered but has neither shape nor proxy, which
        // Detach accepts.
        if (UpdateGeometry(s))
        {
            Attach(s);
        }
    }

    internal void Unregister(Collider c)
    {
        ThrowIfStepInFlight();
        if (c.State is not { } s || s.World != this)
        {
            return;
        }

        // The object's body is going too: remove it whole rather than shape by shape.
        if (!s.OwnsHost && s.Host is not null && c.Object.GetComponent<RigidBody>() is { State: { } bs } rb && bs.Body == s.Host && !ShouldRun(rb))
        {
            // This clears the host of the body's colliders, so the Detach below finds no host and
            // just gives the shape back to its pool.
            Unregister(rb);
        }

        // Detach still reads the owner, host and trigger slot from the state, so the reset and the
        // return to the pool come last.
        Detach(s);
        RemoveAt(_colliders, s.Index, static (x, i) => x.Index = i);
        c.State = null;
        s.Reset();
        _colliderPool.Push(s);
    }

    /// <summary>A body was asked to sleep or wake: it reports that until the next step has applied it.</summary>
    internal void NoteSleepRequest(BodyState s) => _sleepRequests.Add(s);

    internal void Register(RigidBody rb)
    {
        ThrowIfStepInFlight();
        if (rb.State is not null || !ShouldRun(rb))
        {
            return;
        }

        var s = _bodyPool.Count > 0 ? _bodyPool.Pop() : new BodyState();
        var mark = LibraryMark();
        var body = _world.CreateRigidBody();
        LibraryCount(mark);
        PhysicsSettings.Apply(body);
        s.World = this;
        s.Owner = rb;
        s.Transform = rb.Transform;
        s.Body = body;
        body.Tag = s;
        s.Kinematic = rb.IsKinematic;
        s.Gravity = rb.UseGravity;
        s.Group = rb.CollisionGroup;
        // Kinematic flag, group and mass must be in the state before the collider loop below:
        // GiveShape decides by the flag whether a box becomes a piece, and ApplyMass scales the
        // inertia by the mass.
        s.Mass = ValidMass(rb, 1f);
        // New bodies are dynamic, under gravity, unrotated: set only what differs (each set does work).
        if (s.Kinematic)
        {
            body.MotionType = MotionType.Kinematic;
        }

        if (!s.Gravity)
        {
            body.AffectedByGravity = false;
        }

        ReadPose(rb.Transform, out var position, out var rotation);
        if (ShapeGeometry.IsFinite(position) && PhysicsMath.IsFinite(rotation))
        {
            body.Position = PhysicsMath.ToJ(position);
            if (rotation != Quaternion.Identity)
            {
                body.Orientation = PhysicsMath.ToJ(rotation);
            }
        }
        else
        {
            WarnPose(rb);
        }

        // Recorded even when the pose is not finite; the body itself then stays where the library
        // created it.
        s.LastPosition = position;
        s.LastRotation = rotation;
        s.Index = _bodies.Count;
        _bodies.Add(s);
        rb.State = s;

        // Solid colliders already on the object move from their static bodies onto this one.
        var components = rb.Object.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // Triggers are passed over because Attach gives them a proxy and no shape.
            if (components[i] is Collider { State: { Shape: { } shape, OwnsHost: true } cs })
            {
                var moving = LibraryMark();
                using (_gate.Unpair())
                {
                    // The static host goes first, so that the shape is free before the new body
                    // takes it.
                    _world.Remove(cs.Host!);
                }

                ((IColliderShape)shape).Group = s.Group;
                cs.Host = body;
                cs.OwnsHost = false;
                // The first small centred box may become the piece, and a second collider undoes
                // that. With boxes A and B, A goes on the grid; when B arrives, A returns to the
                // library's body, which now has one shape, so B is added there too.
                GiveShape(cs, s);
                LibraryCount(moving);
            }
        }

        // Shapes were added with Preserve, which leaves the mass alone, so mass and inertia are
        // set once here, after the last shape is known.
        ApplyMass(s);
        rb.TakePending(out var velocity, out var force, out var sleep);
        // TakePending has already run for a kinematic body as well: its velocity and force are
        // dropped, while a sleep request still counts.
        if (!s.Kinematic)
        {
            if (velocity != Vector3.Zero)
            {
                body.Velocity = PhysicsMath.ToJ(velocity);
            }

            s.PendingForce = force;
        }

        if (sleep is { } asleep)
        {
            s.RequestSleep(asleep);
        }
    }

    internal void Unregister(RigidBody rb)
    {
        ThrowIfStepInFlight();
        if (rb.State is not { } s || s.World != this)
        {
            return;
        }

        var body = s.Body;
        var components = rb.Object.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { State: { } cs } && cs.Host == body)
            {
                // The library's body does not carry a piece's shape, so removing the body would
                // leave the piece on the grid; it is taken off by hand.
                if (cs.Shape is ColliderBox { OnGrid: true } piece)
                {
                    Ungrid(piece);
                    s.Piece = null;
                }

                cs.Host = null;
                cs.AwaitsTree = false;
                // With the host gone, Settle takes the shape out of the solids' tree.
                Settle(cs);
            }
        }

        var mark = LibraryMark();
        using (_gate.Unpair())
        {
            _world.Remove(body);
        }

        LibraryCount(mark);
        RemoveAt(_bodies, s.Index, static (x, i) => x.Index = i);
        rb.State = null;
        s.Reset();
        _bodyPool.Push(s);

        // Colliders that stay (the body alone was removed or disabled) become static again.
        for (var i = 0; i < components.Count; i++)
        {
            // A null host with a shape marks the colliders released above. This waits until the
            // body has left the library, so their shapes are free. A collider that should not run
            // keeps its shape until its own Unregister returns it.
            if (components[i] is Collider { State: { Host: null, Shape: not null } cs } c && ShouldRun(c))
            {
                AttachStatic(cs);
            }
        }
    }

    private void FlushPending()
    {
        ThrowIfStepInFlight();
        if (_pending.Count == 0)
        {
            return;
        }

        // Index loop: registering never adds to the list, but be safe against handlers that might.
        for (var i = 0; i < _pending.Count; i++)
        {
            // A component taken out of its scene since it was queued has no engine here, matches
            // neither case and is dropped.
            switch (_pending[i])
            {
                case Collider c when c.Object.Scene?.Engine == _engine:
                    Register(c);
                    break;
                case RigidBody rb when rb.Object.Scene?.Engine == _engine:
                    Register(rb);
                    break;
            }
        }

        _pending.Clear();
    }

    /// <summary>Reads the collider's size; false (with one warning) when it is unusable. The last good geometry stays.</summary>
    private bool UpdateGeometry(ColliderState s)
    {
        var c = s.Owner;
        var t = s.Transform;
        s.InputScale = t.Parent is null ? t.LocalScale : t.LossyScale;
        s.InputSize = c.SizeInput;
        s.InputCenter = c.Center;
        if (c.TryGetGeometry(s.InputScale, out var g))
        {
            s.Geometry = g;
            s.HasGeometry = true;
            return true;
        }

        // The flag sits on the collider and not on the pooled state, so leaving and rejoining does
        // not by itself repeat the warning.
        if ((c.Warned & PhysicsWarnings.BadSize) == 0)
        {
            c.Warned |= PhysicsWarnings.BadSize;
            _engine.Log.LogWarning("Collider on '{Path}' has an unusable size ({Geometry}); it keeps its last good shape.", c.Object.Path, g);
        }

        return s.HasGeometry;
    }

    private void Attach(ColliderState s)
    {
        if (s.IsTrigger)
        {
            var proxy = _proxyPool.Count > 0 ? _proxyPool.Pop() : new TriggerProxy();
            proxy.State = s;
            ReadPose(s.Transform, out var position, out var rotation);
            // The centre is the position plus the rotated offset: offset (1, 0, 0) turned 90
            // degrees about Y lands at (0, 0, -1) from the object. An unusable pose gives an empty
            // box at the origin, so the tree gets finite numbers.
            proxy.Target = ShapeGeometry.IsFinite(position) && PhysicsMath.IsFinite(rotation)
                ? PhysicsMath.Bounds(s.Geometry, position + Vector3.Transform(s.Geometry.Offset, rotation), rotation)
                : new JBoundingBox(JVector.Zero, JVector.Zero);
            proxy.UpdateWorldBoundingBox();
            _triggerTree.AddProxy(proxy, false);
            s.Proxy = proxy;
            s.TriggerIndex = _triggers.Count;
            _triggers.Add(s);
            return;
        }

        s.Shape = RentShape(s);
        if (s.Owner.Object.GetComponent<RigidBody>() is { State: { } bs } && bs.World == this)
        {
            AddToBody(s, bs);
        }
        else
        {
            AttachStatic(s);
        }
    }

    /// <summary>
    /// Group 0 means no group to MayTouch. A shape coming from a body of group 3 would otherwise
    /// keep that group and be ignored by pieces of group 3.
    /// </summary>
    private void AttachStatic(ColliderState s)
    {
        var mark = LibraryMark();
        var host = _world.CreateRigidBody();
        LibraryCount(mark);
        host.MotionType = MotionType.Static;
        ((IColliderShape)s.Shape!).Group = 0;
        mark = LibraryMark();
        host.AddShape(s.Shape!, MassInertiaUpdateMode.Preserve);
        LibraryCount(mark);
        ReadPose(s.Transform, out var position, out var rotation);
        if (ShapeGeometry.IsFinite(position) && PhysicsMath.IsFinite(rotation))
        {
            host.Position = PhysicsMath.ToJ(position);
            host.Orientation = PhysicsMath.ToJ(rotation);
        }
        else
        {
            WarnPose(s.Owner);
        }

        s.LastPosition = position;
        s.LastRotation = rotation;
        s.Host = host;
        s.OwnsHost = true;
        // Settle lists a shape among the solids just when it has a host, so it must follow the
        // host's assignment.
        Settle(s);
    }

    private void Detach(ColliderState s)
    {
        if (s.Proxy is { } proxy)
        {
            _triggerTree.RemoveProxy(proxy);
            proxy.State = null!;
            _proxyPool.Push(proxy);
            s.Proxy = null;
            RemoveAt(_triggers, s.TriggerIndex, static (x, i) => x.TriggerIndex = i);
            s.TriggerIndex = -1;
            s.TriggerPlaced = false;
            return;
        }

        if (s.Shape is not { } shape || DropAwaiting(s))
        {
            return;
        }

        var mark = LibraryMark();
        if (s.Host is { } host)
        {
            using var unpairing = _gate.Unpair();
            if (s.OwnsHost)
            {
                _world.Remove(host);
            }
            else
            {
                // Null when the object's body component is missing or is not the one carrying the
                // shape; the shape is then still removed, but no mass is recomputed.
                var bs = s.Owner.Object.GetComponent<RigidBody>() is { State: { } owner } && owner.Body == host ? owner : null;
                TakeShape(shape, host, bs);
                if (bs is not null)
                {
                    ApplyMass(bs);
                }
            }
        }

        LibraryCount(mark);
        ReturnShape(shape);
        s.Shape = null;
        s.Host = null;
        s.OwnsHost = false;
        // With no shape left, Settle removes the collider's entry from the solids' tree and pools
        // its proxy.
        Settle(s);
    }

    private RigidBodyShape RentShape(ColliderState s)
    {
        var g = s.Geometry;
        RigidBodyShape shape;
        if (g.Offset != Vector3.Zero)
        {
            // Offset shapes are built anew each time and are not pooled. Being wrappers and not
            // ColliderBox, they do not become pieces either.
            RigidBodyShape inner = g.IsSphere ? new SphereShape(g.Radius) : new BoxShape(PhysicsMath.ToJ(g.HalfExtents * 2));
            shape = new ColliderOffsetShape(inner, PhysicsMath.ToJ(g.Offset));
        }
        else if (g.IsSphere)
        {
            var sphere = _spherePool.Count > 0 ? _spherePool.Pop() : new ColliderSphere(g.Radius);
            sphere.Radius = g.Radius;
            shape = sphere;
        }
        else
        {
            var size = PhysicsMath.ToJ(g.HalfExtents * 2);
            var box = _boxPool.Count > 0 ? _boxPool.Pop() : new ColliderBox(size);
            // A pooled box still has the size of its last use.
            box.Size = size;
            shape = box;
        }

        ((IColliderShape)shape).State = s;
        // The state is set before the shape is handed out because PlacePiece reads the geometry
        // through it.
        return shape;
    }

    private void ReturnShape(RigidBodyShape shape)
    {
        ((IColliderShape)shape).State = null!;
        switch (shape)
        {
            case ColliderBox box:
                _boxPool.Push(box);
                break;
            case ColliderSphere sphere:
                _spherePool.Push(sphere);
                break;
        }
    }

    /// <summary>The tree judges a pair's group once, when the pair forms: re-adding the shapes makes a new group count.</summary>
    private void Regroup(BodyState s, int group)
    {
        s.Group = group;
        var components = s.Owner.Object.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { State: { Shape: { } shape } cs } && cs.Host == s.Body)
            {
                if (cs.AwaitsTree || IsPiece(shape))
                {
                    // It joins the tree with the body's group when the step starts; a piece is judged by its group on the grid.
                    ((IColliderShape)shape).Group = group;
                    continue;
                }

                var mark = LibraryMark();
                using (_gate.Unpair())
                {
                    // The group has to change between removal and re-adding, since the pair is
                    // judged as the shape enters the tree.
                    s.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                }

                ((IColliderShape)shape).Group = group;
                s.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                LibraryCount(mark);
                Settle(cs);
            }
        }

        ApplyMass(s);
    }

    private float ValidMass(RigidBody rb, float fallback)
    {
        // Zero, negative, infinite and NaN masses all take the fallback, so ApplyMass scales
        // inertia by a positive finite number.
        if (float.IsFinite(rb.Mass) && rb.Mass > 0)
        {
            return rb.Mass;
        }

        if ((rb.Warned & PhysicsWarnings.BadMass) == 0)
        {
            rb.Warned |= PhysicsWarnings.BadMass;
            _engine.Log.LogWarning("Rigid body on '{Path}' has mass {Mass}; using {Fallback}.", rb.Object.Path, rb.Mass, fallback);
        }

        return fallback;
    }
}
