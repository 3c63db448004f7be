using System.Numerics;

namespace Skyfuse.Engine;

/// <summary>Walks its object toward a destination on flat ground, steering round obstacles.</summary>
/// <remarks>
/// Every frame (game time) the object moves across the ground toward <see cref="Destination"/> at
/// <see cref="Speed"/>, keeping its height, and turns to face where it goes at <see cref="AngularSpeed"/> degrees a
/// second. It stops once within <see cref="StoppingDistance"/>. Obstacles are felt with short rays ahead, at
/// <see cref="Radius"/> above the feet, against <see cref="ObstacleMask"/> (triggers and the walker's own colliders
/// don't count): when the way ahead is blocked it sidesteps to the nearest free heading, keeping to the side it
/// chose while the obstacle lasts. There is no path planning; a walker boxed in just pushes on.
/// </remarks>
public sealed class NavMeshAgent : Behaviour
{
    [Range(0, 1000)]
    public float Speed = 3.5f;
    [Range(0, 100000)]
    public float AngularSpeed = 360f;
    [Range(0, 100000)]
    public float StoppingDistance = 0.2f;
    [Range(0, 10000)]
    public float Radius = 0.5f;
    /// <summary>Layers whose colliders count as obstacles.</summary>
    public LayerMask ObstacleMask = LayerMask.Everything;
    /// <summary>Whether the agent turns its object to face where it walks.</summary>
    public bool UpdateRotation = true;

    Vector3 destination;
    public bool HasDestination { get; private set; }
    bool stopped;
    /// <summary>Holds the agent where it is without forgetting its destination. Runtime state: a copy starts
    /// without it.</summary>
    public bool IsStopped { get => stopped; set => stopped = value; }
    Vector3 velocity;
    int side = 1;
    readonly List<Collider> near = new(16);   // room for a crowded street, so a new walker's first looks do not grow it

    static readonly float[] Sidesteps = { 30f, 60f, 90f, 120f, 150f };

    public Vector3 Destination
    {
        get => destination;
        set { destination = value; HasDestination = true; }
    }

    public bool SetDestination(Vector3 target) { Destination = target; return true; }

    /// <summary>Forgets the destination; the agent stands still.</summary>
    public void ResetPath() { HasDestination = false; velocity = Vector3.Zero; }

    /// <summary>How fast it walked in the last frame, world units per second.</summary>
    public Vector3 Velocity => velocity;

    public float RemainingDistance => HasDestination ? Vector2.Distance(new(Transform.Position.X, Transform.Position.Z), new(destination.X, destination.Z)) : 0f;

    /// <summary>Within stopping distance of its destination (or with none).</summary>
    public bool HasArrived => !HasDestination || RemainingDistance <= StoppingDistance;

    protected internal override void Update() => Step(Time.DeltaTime);

    internal void Step(float dt)
    {
        velocity = Vector3.Zero;
        if (!HasDestination || IsStopped || !(dt > 0f)) return;
        var t = Transform;
        var pos = t.Position;
        var to = new Vector3(destination.X - pos.X, 0f, destination.Z - pos.Z);
        float dist = to.Length();
        if (dist <= StoppingDistance || dist < 1e-5f) return;

        float step = MathF.Min(Speed * dt, dist);
        var dir = Steer(pos, to / dist, dist, step);
        t.Position = pos + dir * step;
        velocity = dir * (step / dt);

        if (UpdateRotation)
        {
            var fwd = t.Forward;
            float yaw = MathF.Atan2(fwd.X, fwd.Z) * MathX.Rad2Deg;
            float want = MathF.Atan2(dir.X, dir.Z) * MathX.Rad2Deg;
            float delta = MathX.Wrap360(want - yaw + 180f) - 180f;
            float turn = AngularSpeed * dt;
            yaw += Math.Clamp(delta, -turn, turn);
            t.Rotation = MathX.Euler(0f, yaw, 0f);
        }
    }

    Vector3 Steer(Vector3 pos, Vector3 dir, float dist, float step)
    {
        float reach = MathF.Min(dist, Radius + MathF.Max(Speed * 0.5f, 0.5f));
        var origin = pos + new Vector3(0f, Radius, 0f);
        if (Free(origin, dir, reach, step)) return dir;
        // Keep to the side chosen before, trying ever wider turns, before trying the other side: flipping
        // sides at every step would leave the walker dithering in front of the obstacle.
        for (int k = 0; k < 2; k++)
        {
            int s = k == 0 ? side : -side;
            foreach (var a in Sidesteps)
            {
                var d = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, s * a * MathX.Deg2Rad));
                if (!Free(origin, d, reach, step)) continue;
                side = s;
                return d;
            }
        }
        return dir;
    }

    // A heading is free when nothing is felt ahead across the walker's width and its body would not overlap
    // anything after this step (rays alone miss a wall that runs alongside).
    bool Free(Vector3 origin, Vector3 dir, float reach, float step)
    {
        var side = new Vector3(dir.Z, 0f, -dir.X) * (Radius * 0.9f);
        if (Feel(origin, dir, reach) || Feel(origin + side, dir, reach) || Feel(origin - side, dir, reach)) return false;
        // Lifted a little and shrunk a little, so the ground it stands on does not count.
        near.Clear();
        Physics.OverlapSphere(origin + dir * step + new Vector3(0f, 0.05f, 0f), Radius * 0.9f, ObstacleMask, near);
        for (int i = 0; i < near.Count; i++)
            if (IsObstacle(near[i])) return false;
        return true;
    }

    bool Feel(Vector3 origin, Vector3 dir, float reach)
    {
        // Start at the agent's rim, so its own body isn't what the ray meets first.
        var start = origin + dir * Radius;
        return Physics.Raycast(start, dir, out var hit, reach, ObstacleMask) && IsObstacle(hit.Collider);
    }

    bool IsObstacle(Collider c) => c != null && !c.IsTrigger && !c.Transform.IsChildOf(Transform);
}
