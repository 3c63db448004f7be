using System.Runtime.CompilerServices;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Skyfuse.Engine;

/// <summary>Where each collider is: on which body, at what pose, in the grid and (when solid) in Jitter.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Brings newly switched-on bodies and colliders in.</summary>
    void FlushPending()
    {
        if (pendingBodies.Count == 0 && pendingColliders.Count == 0) return;
        for (int i = 0; i < pendingBodies.Count; i++)
        {
            var rb = pendingBodies[i];
            if (rb.physics != this) continue;
            StartBody(rb);
            // Colliders already in the world under this body move onto it.
            subtreeColliders.Clear();
            rb.GameObject.GetComponentsInChildren(subtreeColliders);
            for (int k = 0; k < subtreeColliders.Count; k++)
                if (subtreeColliders[k].physics == this) pendingColliders.Add(subtreeColliders[k]);
            subtreeColliders.Clear();
        }
        pendingBodies.Clear();
        for (int i = 0; i < pendingColliders.Count; i++)
        {
            var c = pendingColliders[i];
            if (c.physics == this) Place(c);
        }
        pendingColliders.Clear();
    }

    /// <summary>The body a collider belongs to: the nearest one on its object or up its parents.</summary>
    Rigidbody OwnerOf(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.destroyRequested)
                    return rb.physics == this ? rb : null;
        }
        return null;
    }

    /// <summary>Puts a collider where it belongs (its body, or static on its own), or takes it out when off.</summary>
    void Place(Collider c)
    {
        if (!c.Enabled || c.destroyRequested) { Detach(c); return; }
        var owner = OwnerOf(c);
        if (c.primitive != null && c.body == owner)
        {
            RefreshGeometry(c);
            return;
        }
        Detach(c);
        Attach(c, owner);
    }

    void Attach(Collider c, Rigidbody owner)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        c.primitive = c.ShapeFor(scale);
        c.sphereRadius = c.primitive is SphereShape sphere ? sphere.Radius : 0f;
        c.appliedScale = scale;
        c.appliedCenter = c.Center;
        c.appliedTrigger = c.IsTrigger;
        c.body = owner;
        if (!c.IsTrigger) solidColliders++;
        if (owner != null)
        {
            RelativePose(c, owner, out c.relPosition, out c.relRotation);
            owner.attached.Add(c);
            if (!c.IsTrigger)
            {
                owner.solidCount++;
                owner.massDirty = true;
                if (owner.jbody != null) AddToJitterBody(c, owner);
            }
            RefreshExtent(owner);
            PoseOnBody(c);
        }
        else
        {
            StaticPose(c, out c.worldPosition, out c.worldRotation);
            if (!c.IsTrigger) AddStaticToJitter(c);
        }
        ShapeTests.Bounds(c, c.worldPosition, c.worldRotation, out c.boundsMin, out c.boundsMax);
        MarkChanged(c);   // first, so the grid's entry takes the mark
        grid.Update(c);
    }

    void Detach(Collider c)
    {
        if (c.primitive == null) return;
        var rb = c.body;
        if (rb != null)
        {
            if (c.jitterShape != null && rb.jbody != null) rb.jbody.RemoveShape(c.jitterShape, MassInertiaUpdateMode.Preserve);
            rb.attached.Remove(c);
            if (!c.appliedTrigger) { rb.solidCount--; rb.massDirty = true; }
            RefreshExtent(rb);
        }
        else if (c.staticBody != null)
        {
            jworld.Remove(c.staticBody);
        }
        if (!c.appliedTrigger) solidColliders--;
        grid.Remove(c);
        MarkChanged(c);
        c.spareShape = c.primitive;
        c.primitive = null;
        c.jitterShape = null;
        c.body = null;
        c.staticBody = null;
    }

    /// <summary>Notes that a collider's contacts must be looked at again in this step.</summary>
    void MarkChanged(Collider c)
    {
        if (c.changeOrder >= 0) return;
        // Marks run on from step to step, so the grid can tell a step's changes by their marks alone: from the
        // step's first mark up, and in the order they came. What changed in an earlier step has a mark below.
        if (changed.Count == 0) firstChangeMark = nextChangeMark;
        c.changeOrder = changed.Count;
        c.changeMark = nextChangeMark++;
        changed.Add(c);
        // No word to the grid: every caller marks before it puts the collider in (or after it took it out).
    }

    uint nextChangeMark = 1, firstChangeMark = 1;
    // The grid keeps 31 bits of a mark; the run starts again between steps once past this, so no step can reach them.
    internal const uint MaxChangeMark = 1u << 30;

    /// <summary>For tests: the next change mark, to bring a run of marks up to where it starts again.</summary>
    internal uint NextChangeMark { get => nextChangeMark; set => nextChangeMark = value; }

    /// <summary>Starts the run of marks again long before it could run out of bits (between steps).</summary>
    void RestartChangeMarks()
    {
        foreach (var c in colliders) c.changeMark = 0;
        grid.ClearMarks();
        nextChangeMark = firstChangeMark = 1;
    }

    void AddToJitterBody(Collider c, Rigidbody rb)
    {
        var shape = c.relPosition == Vector3.Zero && c.relRotation == Quaternion.Identity
            ? c.primitive
            : new PlacedProxy(c, c.primitive, JitterMath.ToJitter(c.relPosition), JitterMath.RotationMatrix(c.relRotation));
        rb.jbody.AddShape(shape, MassInertiaUpdateMode.Preserve);
        rb.turnKeepsBounds &= shape is SphereProxy;
        c.jitterShape = shape;
        rb.massDirty = true;
    }

    void AddStaticToJitter(Collider c)
    {
        var jw = EnsureJitter();
        var pr = c.PrimitiveRotation;
        var shape = pr == Quaternion.Identity ? c.primitive : new PlacedProxy(c, c.primitive, JVector.Zero, JitterMath.RotationMatrix(pr));
        var jb = jw.CreateRigidBody();
        jb.MotionType = MotionType.Static;
        var t = c.Transform;
        jb.Position = JitterMath.ToJitter(t.TransformPoint(c.Center));
        jb.Orientation = JitterMath.ToJitter(t.Rotation);
        jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.staticBody = jb;
        c.jitterShape = shape;
    }

    /// <summary>The smallest size among a body's colliders: moving farther than that in a step gets swept.</summary>
    static void RefreshExtent(Rigidbody rb)
    {
        float smallest = float.MaxValue;
        for (int i = 0; i < rb.attached.Count; i++)
        {
            var c = rb.attached[i];
            smallest = MathF.Min(smallest, c.SmallestExtent(c.appliedScale));
        }
        rb.smallestExtent = smallest == float.MaxValue ? 0f : smallest;
    }

    static void StaticPose(Collider c, out Vector3 position, out Quaternion rotation)
    {
        var t = c.Transform;
        position = t.TransformPoint(c.Center);
        rotation = Quaternion.Concatenate(c.PrimitiveRotation, t.Rotation);
    }

    /// <summary>A body-mounted collider's primitive in the world, from where its body is now.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void PoseOnBody(Collider c)
    {
        var bt = c.body.Transform;
        PoseOnBody(c, bt.Position, bt.Parent == null ? bt.LocalRotation : bt.Rotation);   // a root's without a call
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void PoseOnBody(Collider c, Vector3 position, Quaternion rot)
    {
        c.worldPosition = position + Vector3.Transform(c.relPosition, rot);
        c.worldRotation = Quaternion.Concatenate(c.relRotation, rot);
    }

    /// <summary>The collider's primitive relative to its body: child offsets, the centre and a capsule's axis.</summary>
    static void RelativePose(Collider c, Rigidbody owner, out Vector3 position, out Quaternion rotation)
    {
        var t = c.Transform;
        var pr = c.PrimitiveRotation;
        if (t == owner.Transform)
        {
            position = c.Center * t.LossyScale;
            rotation = pr;
        }
        else
        {
            var bt = owner.Transform;
            var inv = Quaternion.Conjugate(bt.Rotation);
            position = Vector3.Transform(t.TransformPoint(c.Center) - bt.Position, inv);
            rotation = Quaternion.Normalize(Quaternion.Concatenate(Quaternion.Concatenate(pr, t.Rotation), inv));
        }
        if (MathF.Abs(position.X) < 1e-6f && MathF.Abs(position.Y) < 1e-6f && MathF.Abs(position.Z) < 1e-6f) position = Vector3.Zero;
        if (MathF.Abs(rotation.W) > 0.9999999f) rotation = Quaternion.Identity;
    }

    /// <summary>A collider's transform moved, its object changed layer or it was switched on or off.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void ColliderMoved(Collider c)
    {
        if (!c.Enabled || c.destroyRequested) { Detach(c); return; }
        // A collider on its body's own object keeps that body; others may have been moved under another one.
        if (c.primitive == null || c.body == null || c.body.owner != c.owner) Place(c);
        else RefreshGeometry(c);
    }

    static bool ShapeOutOfDate(Collider c) => c.IsTrigger != c.appliedTrigger || c.Center != c.appliedCenter || c.ShapeParametersChanged();

    void Rebuild(Collider c)
    {
        var owner = c.body;
        Detach(c);
        Attach(c, owner);
    }

    /// <summary>Follows a collider's changed values or transform: resize, re-offset or move it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void RefreshGeometry(Collider c)
    {
        var t = c.Transform;
        if (ShapeOutOfDate(c) || t.LossyScale != c.appliedScale)
        {
            Rebuild(c);
            return;
        }
        if (c.body == null)
        {
            StaticPose(c, out c.worldPosition, out c.worldRotation);
            var jb = c.staticBody;
            if (jb != null)
            {
                var jp = JitterMath.ToJitter(t.TransformPoint(c.Center));
                var jr = JitterMath.ToJitter(t.Rotation);
                if (jb.Position != jp) jb.Position = jp;
                if (jb.Orientation != jr) jb.Orientation = jr;
            }
        }
        else
        {
            if (t != c.body.Transform)
            {
                RelativePose(c, c.body, out var relPos, out var relRot);
                if (relPos != c.relPosition || relRot != c.relRotation)
                {
                    c.relPosition = relPos;
                    c.relRotation = relRot;
                    if (c.jitterShape is PlacedProxy placed)
                    {
                        placed.Translation = JitterMath.ToJitter(relPos);
                        placed.Transformation = JitterMath.RotationMatrix(relRot);
                        jworld.DynamicTree.Update(placed);
                        c.body.massDirty = true;
                    }
                    else if (c.jitterShape != null)
                    {
                        Rebuild(c);
                        return;
                    }
                }
            }
            var before = c.worldPosition;
            PoseOnBody(c);
            // A sphere that only turned touches what it touched: steering turns many bodies every step. (Its radius
            // says it is one without a type test, which for a class others derive from is a call.)
            if (c.sphereRadius > 0f && c.worldPosition == before && c.gridCell != -1 && c.gridLayer == c.owner.Layer) return;
        }
        ShapeTests.Bounds(c, c.worldPosition, c.worldRotation, out c.boundsMin, out c.boundsMax);
        MarkChanged(c);   // first, so the grid's entry takes the mark
        grid.Update(c);
    }
}
