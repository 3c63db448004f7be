using System.Runtime.CompilerServices;
using System.Numerics;

namespace Skyfuse.Engine;

/// <summary>
/// Moving the bodies through a step: the ones Jitter does not hold are integrated here (velocity, gravity,
/// spin, drag and locks, the way Jitter moves a body with nothing touching it), then every pose that changed
/// goes back to its transform and its colliders follow.
/// </summary>
public sealed partial class PhysicsWorld
{
    readonly List<Rigidbody> movedBodies = new();
    // Bodies under another transform, with their sort keys; a struct array, so the sort's stores skip the type check.
    struct BodySlot { public Rigidbody Body; }
    int[] nestedKeys = new int[64];
    BodySlot[] nestedBodies = new BodySlot[64];
    const int MaxSortedDepth = (1 << 11) - 1;   // deeper parts sort as this deep (the key keeps 20 bits for the place)

    static float DampingOf(float drag, float dt)
    {
        if (drag <= 0f) return 0f;
        float k = drag * dt;
        return Math.Clamp(k / (1f + k), 0f, 1f);
    }

    /// <summary>Settings, forces and where each body starts the step; which bodies Jitter should hold.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void PrepareBodies(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.IsKinematic != rb.appliedKinematic)
            {
                rb.appliedKinematic = rb.IsKinematic;
                if (rb.IsKinematic) rb.ClearMotion();
            }
            // Jitter is only worth its step where solids can meet: a body whose solid colliders have no
            // other solid in the world to touch moves the same without it.
            bool wantJitter = rb.keepInJitter || (rb.solidCount > 0 && solidColliders > rb.solidCount);
            if (wantJitter && rb.jbody == null) CreateJitterBody(rb);
            else if (!wantJitter && rb.jbody != null) RemoveJitterBody(rb);

            if (!rb.IsKinematic)
            {
                if (rb.pendingForce != Vector3.Zero || rb.pendingAcceleration != Vector3.Zero)
                {
                    rb.velocity += (rb.pendingForce / rb.SafeMass + rb.pendingAcceleration) * dt;
                    rb.pendingForce = rb.pendingAcceleration = Vector3.Zero;
                }
                if (rb.pendingTorque != Vector3.Zero || rb.pendingAngularAcceleration != Vector3.Zero)
                {
                    rb.angularVelocity += (rb.ApplyInverseInertia(rb.pendingTorque) + rb.pendingAngularAcceleration) * dt;
                    rb.pendingTorque = rb.pendingAngularAcceleration = Vector3.Zero;
                }
            }
            if (rb.jbody != null) SyncJitterBody(rb, dt);
            var t = rb.Transform;
            rb.stepStartPosition = t.Position;
            // A root's rotation straight from its field: the Rotation getter is not compiled into callers.
            rb.stepStartRotation = t.Parent == null ? t.LocalRotation : t.Rotation;
        }
    }

    /// <summary>Moves the bodies Jitter does not hold, reads back the ones it does, writes the poses out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void MoveBodies(float dt)
    {
        movedBodies.Clear();
        // Root bodies met before any nested one are written and followed at once, while their data is at hand: that
        // is the order the passes below give them too (roots' poses first, then every follow in list order), and a
        // root's pose and colliders do not depend on any other body's.
        bool rootsOnly = true;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.IsKinematic) continue;
            if (rb.jbody != null)
            {
                var jb = rb.jbody;
                rb.velocity = JitterMath.ToNumerics(jb.Velocity);
                rb.angularVelocity = JitterMath.ToNumerics(jb.AngularVelocity);
                rb.stepEndPosition = JitterMath.ToNumerics(jb.Position);
                rb.stepEndRotation = Quaternion.Normalize(JitterMath.ToNumerics(jb.Orientation));
            }
            else if (!Integrate(rb, dt)) continue;
            if (rb.stepEndPosition == rb.stepStartPosition && rb.stepEndRotation == rb.stepStartRotation) continue;
            if (rootsOnly && rb.Transform.Parent == null)
            {
                rb.Transform.SetPoseFromPhysics(rb.stepEndPosition, rb.stepEndRotation);
                FollowBody(rb);
                continue;
            }
            rootsOnly = false;
            rb.poseToWrite = true;
            movedBodies.Add(rb);
        }
        WritePoses();
        for (int i = 0; i < movedBodies.Count; i++) FollowBody(movedBodies[i]);
        movedBodies.Clear();
    }

    /// <summary>One step of a free body: false when it is at rest and stays so.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool Integrate(Rigidbody rb, float dt)
    {
        var v = rb.velocity;
        var w = rb.angularVelocity;
        // As Jitter does: the step moves the body at the velocity it began with; gravity acts on the next.
        var gravity = rb.UseGravity ? Gravity * dt : Vector3.Zero;
        var locks = rb.Constraints;
        if (locks != RigidbodyConstraints.None)
        {
            if ((locks & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
            if ((locks & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
            if ((locks & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
            if ((locks & RigidbodyConstraints.FreezePositionX) != 0) gravity.X = 0f;
            if ((locks & RigidbodyConstraints.FreezePositionY) != 0) gravity.Y = 0f;
            if ((locks & RigidbodyConstraints.FreezePositionZ) != 0) gravity.Z = 0f;
            if ((locks & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0f;
            if ((locks & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0f;
            if ((locks & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0f;
        }
        if (v == Vector3.Zero && w == Vector3.Zero && gravity == Vector3.Zero)
        {
            rb.velocity = rb.angularVelocity = Vector3.Zero;
            return false;
        }
        // Drag on a zero velocity keeps it as it is, to the sign of each zero, and a body that does not turn has
        // no turn to work out: bodies that only fly straight (the most common kind) skip those divisions and roots.
        if (rb.Drag > 0f && v != Vector3.Zero) v *= 1f - DampingOf(rb.Drag, dt);
        if (rb.AngularDrag > 0f && w != Vector3.Zero) w *= 1f - DampingOf(rb.AngularDrag, dt);
        rb.velocity = v + gravity;
        rb.angularVelocity = w;
        rb.stepEndPosition = rb.stepStartPosition + v * dt;
        var q = rb.stepStartRotation;
        float speed = w == Vector3.Zero ? 0f : w.Length();
        if (speed > 0f)
        {
            var turn = Quaternion.CreateFromAxisAngle(w / speed, speed * dt);
            q = Quaternion.Normalize(Quaternion.Concatenate(q, turn));
        }
        rb.stepEndRotation = q;
        return true;
    }

    /// <summary>Poses back to the scene; parents before their children.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void WritePoses()
    {
        int n = 0;
        for (int i = 0; i < movedBodies.Count; i++)
        {
            var rb = movedBodies[i];
            if (rb.Transform.Parent == null)
            {
                rb.poseToWrite = false;
                rb.Transform.SetPoseFromPhysics(rb.stepEndPosition, rb.stepEndRotation);
                continue;
            }
            if (n == nestedKeys.Length)
            {
                Array.Resize(ref nestedKeys, n * 2);
                Array.Resize(ref nestedBodies, n * 2);
            }
            // By depth, then by place in the list: the order stays as it was among bodies of one depth.
            nestedKeys[n] = (Math.Min(Depth(rb.Transform), MaxSortedDepth) << 20) | n;
            nestedBodies[n].Body = rb;
            n++;
        }
        if (n == 0) return;
        // Each depth is worked out once: a heap of ragdolls has hundreds of nested parts, and a sort that walked up
        // to the root at every comparison would do that walk many times over for each.
        if (n > 1) Array.Sort(nestedKeys, nestedBodies, 0, n);
        for (int i = 0; i < n; i++)
        {
            var rb = nestedBodies[i].Body;
            rb.poseToWrite = false;
            rb.Transform.SetPoseFromPhysics(rb.stepEndPosition, rb.stepEndRotation);
        }
        Array.Clear(nestedBodies, 0, n);
    }

    /// <summary>
    /// A transform under a body whose pose physics just wrote: true when it holds a body physics moves itself. That
    /// body stays where physics has it: its pose of this step is written after its parent's, and one that did not
    /// move is put back where it began the step. Kinematic bodies follow their parent, as a move.
    /// </summary>
    internal bool KeepsOwnPlace(Transform t)
    {
        var comps = t.GameObject.components;
        for (int k = 0; k < comps.Count; k++)
        {
            if ((comps[k].roles & Component.IsBody) == 0) continue;
            var rb = Unsafe.As<Rigidbody>(comps[k]);
            if (rb.physics != this || rb.IsKinematic) return false;
            if (!rb.poseToWrite) t.SetPoseFromPhysics(rb.stepStartPosition, rb.stepStartRotation);
            return true;
        }
        return false;
    }

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    /// <summary>A moved body's colliders follow it; a fast one's bounds cover its whole path through the step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void FollowBody(Rigidbody rb)
    {
        float travel = Vector3.Distance(rb.stepEndPosition, rb.stepStartPosition);
        rb.sweptThisStep = travel > 0f && (rb.ContinuousDetection || travel > rb.smallestExtent);
        // A root body's transform holds just the pose written to it, so that pose is used without reading it back.
        var bt = rb.Transform;
        bool root = bt.Parent == null;
        var attached = rb.attached;
        for (int k = 0; k < attached.Count; k++)
        {
            var c = attached[k];
            if (root) PoseOnBody(c, rb.stepEndPosition, rb.stepEndRotation);
            else PoseOnBody(c);
            ShapeTests.Bounds(c, c.worldPosition, c.worldRotation, out c.boundsMin, out c.boundsMax);
            if (rb.sweptThisStep)
            {
                c.swept = true;
                StartPose(c, out var p0, out var q0);
                ShapeTests.Bounds(c, p0, q0, out var min0, out var max0);
                c.boundsMin = Vector3.Min(c.boundsMin, min0);
                c.boundsMax = Vector3.Max(c.boundsMax, max0);
            }
            MarkChanged(c);   // first, so the grid's entry takes the mark
            grid.Update(c);
        }
    }

    /// <summary>Where a collider's primitive was when the step began (its pose now unless it was swept).</summary>
    static void StartPose(Collider c, out Vector3 position, out Quaternion rotation)
    {
        var rb = c.body;
        if (rb == null || !c.swept)
        {
            position = c.worldPosition;
            rotation = c.worldRotation;
            return;
        }
        position = rb.stepStartPosition + Vector3.Transform(c.relPosition, rb.stepStartRotation);
        rotation = Quaternion.Concatenate(c.relRotation, rb.stepStartRotation);
    }
}
