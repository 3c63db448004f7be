using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// A walker of the levels on foot. This half holds its set-up and its movement and sight: a random patrol
/// through its navigation agent, the sight test over a cone, and the cone's mesh built from a fan of rays
/// clipped by obstacles. The ragdoll half (<c>Enemy_Basics.Ragdoll.cs</c>) knocks it over and gets it up.
/// What drives these operations is <see cref="WalkerRoutine"/>.
/// </summary>
public sealed partial class Enemy_Basics : Behaviour, IContentChecked
{
    public struct viewCastInfo
    {
        public bool hit;
        public Vector3 point;
        public float dst;
        public float angle;

        public viewCastInfo(bool _hit, Vector3 _point, float _dst, float _angle)
        {
            hit = _hit;
            point = _point;
            dst = _dst;
            angle = _angle;
        }
    }

    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] EffectPlayer getUpFeel;
    [Designer] string getUpAnimKey;
    [Designer] GameObject[] _coinPrefabs;
    [Designer] NavMeshAgent agent;
    [Range(0, 1000)]
    [Designer] float radius;
    [Range(0, 360)]
    [Designer] float fovAngle;
    [Range(0, 2)]
    [Designer] float meshResolution;
    [Designer] LayerMask playerMask;
    [Designer] LayerMask obstacleMask;
    /// <summary>Layers of the zones a patrol keeps off (the pond, the exits); none: patrols go anywhere open.</summary>
    [Designer] LayerMask keepOffMask;
    [Designer] GameObject ragdollprefab;
    #pragma warning restore CS0649
    float timerBetwinPatrol;
    Rigidbody rb;
    Animator anim;
    GameObject player;
    bool chasing;
    [Designer] Mesh viewMesh;
    float timerPatrol;
    Vector3 randomPos;
    int randAnimInt;
    bool grabbed;
    bool alreadyHitted;

    // The sight query's results and the cone's buffers, kept between calls so looking allocates nothing.
    // Room for what a look usually finds, so a new walker's first looks do not grow it mid-play.
    readonly List<Collider> seen = new(16);
    Vector3[] coneVertices = Array.Empty<Vector3>();
    int[] coneTriangles = Array.Empty<int>();
    Vector3[] coneNormals = Array.Empty<Vector3>();

    /// <summary>The last sight test saw a target.</summary>
    public bool Chasing => chasing;
    /// <summary>Getting up: frozen until <see cref="TurnGetUpCooldown"/>.</summary>
    public bool Grabbed => grabbed;
    public bool AlreadyHitted => alreadyHitted;
    public int RunningStyle => randAnimInt;
    public Vector3 PatrolDestination => randomPos;
    public float PatrolLeg => timerBetwinPatrol;
    public NavMeshAgent Agent => agent;
    public Animator Anim => anim;
    public Mesh ViewMesh => viewMesh;
    public float SightRadius => radius;

    protected override void OnEnable()
    {
        var body = GetComponent<Rigidbody>();
        if (body != null) rb = body;
        anim = GetComponent<Animator>();
        player = GameObject.FindWithTag("Player");
        // Content cannot point two fields at one mesh: a walker given no mesh of its own writes its cone into
        // the mesh of the filter that shows it.
        if (viewMesh == null) viewMesh = GetComponentInChildren<MeshFilter>()?.Mesh;
        // The cone's buffers are made with the walker, not the first time it comes on screen.
        SizeCone(ConeRays);
        var rng = new GeneralRandom();
        randAnimInt = rng.Range(0, 3);
        anim?.SetInteger("RandomRun", randAnimInt);
    }

    // ---- patrol ------------------------------------------------------------------------------------------

    internal void patrol()
    {
        timerPatrol = timerPatrol - Time.DeltaTime;
        if (timerPatrol <= 0f)
        {
            timerBetwinPatrol = Rand.Range(4, 8);
            randomPos = randomizePos();
            timerPatrol = timerPatrol + timerBetwinPatrol;
        }
        if (agent != null) agent.Destination = randomPos;
    }

    Vector3 randomizePos()
    {
        var p = Transform.Position;
        for (int k = 0; k < PatrolDraws; k++)
        {
            var u = Rand.InsideUnitSphere;
            var target = new Vector3(p.X + 7.5f * u.X, p.Y, p.Z + 7.5f * u.Z);
            if (walkable(p, target)) return target;
        }
        // Hemmed in: wait out this leg where it stands rather than push into a wall.
        return p;
    }

    /// <summary>Draws of a patrol target before the walker gives up on this leg.</summary>
    const int PatrolDraws = 6;
    /// <summary>How far apart the walk to a target is probed for zones to keep off.</summary>
    const float ProbeStep = 1f;

    // A target is walkable when the way there is free of obstacles (the agent only sidesteps, it cannot find
    // its way round a house, and a target inside one is never reached) and crosses no zone where a walker
    // would be lost or would leave town without having seen anyone.
    bool walkable(Vector3 from, Vector3 to)
    {
        var way = new Vector3(to.X - from.X, 0f, to.Z - from.Z);
        float len = way.Length();
        if (len < 1e-4f) return true;
        var dir = way / len;
        float reach = agent != null ? agent.Radius : 0.5f;
        // At knee height: above the ground's top, below the top of every obstacle.
        var knee = from + new Vector3(0f, 0.5f, 0f);
        if (Physics.Raycast(knee, dir, len + reach, obstacleMask)) return false;
        if (keepOffMask.Value == 0) return true;
        // One that stands in such a zone already (spawned there) may walk anywhere, or it could never leave.
        if (inZoneToKeepOff(from, reach)) return true;
        for (float d = ProbeStep; d <= len + reach; d += ProbeStep)
            if (inZoneToKeepOff(from + dir * d, reach)) return false;
        return !inZoneToKeepOff(to, reach);
    }

    bool inZoneToKeepOff(Vector3 at, float reach)
    {
        seen.Clear();
        Physics.OverlapSphere(at, reach, keepOffMask, seen);
        bool inside = false;
        for (int i = 0; i < seen.Count && !inside; i++)
        {
            var zone = seen[i].GameObject;
            inside = zone.GetComponent<LostZone>() != null || zone.GetComponent<Exit>() != null;
        }
        seen.Clear();
        return inside;
    }

    // ---- sight -------------------------------------------------------------------------------------------

    internal void fov()
    {
        var p = Transform.Position;
        seen.Clear();
        Physics.OverlapSphere(p, radius, playerMask, seen);
        if (seen.Count == 0) { chasing = false; return; }
        var target = seen[0].GameObject.Transform.Position;
        seen.Clear();
        var d = MathX.NormalizedOrZero(target - p);
        if (!(MathX.Angle(Transform.Forward, d) < fovAngle * 0.5f)) { chasing = false; return; }
        float dist = Vector3.Distance(p, target);
        chasing = !Physics.Raycast(p, d, dist, obstacleMask);
    }

    // ---- the cone ----------------------------------------------------------------------------------------

    internal void drawFieldOfView()
    {
        int n = ConeRays;
        // No ray, no cone: the mesh keeps what it showed.
        if (n < 1 || viewMesh == null) return;
        float step = fovAngle / n;
        float heading = Transform.EulerAngles.Y;
        SizeCone(n);
        coneVertices[0] = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            float a = heading + fovAngle * -0.5f + step * i;
            var r = ViewCast(a);
            coneVertices[i + 1] = Transform.InverseTransformPoint(r.point);
        }
        viewMesh.Clear();
        viewMesh.Vertices = coneVertices;
        viewMesh.Triangles = coneTriangles;
        // The fan is flat and wound clockwise from above, so every normal is world up in its own frame.
        viewMesh.Normals = coneNormals;
    }

    int ConeRays => MathX.RoundToInt(fovAngle * meshResolution);

    void SizeCone(int c)
    {
        if (c >= 1 && coneVertices.Length != c + 1)
        {
            coneVertices = new Vector3[c + 1];
            coneNormals = new Vector3[c + 1];
            for (int i = 0; i < coneNormals.Length; i++) coneNormals[i] = MathX.Up;
            coneTriangles = new int[3 * (c - 1)];
            for (int k = 0; k < c - 1; k++)
            {
                coneTriangles[3 * k] = 0;
                coneTriangles[3 * k + 1] = k + 1;
                coneTriangles[3 * k + 2] = k + 2;
            }
        }
    }

    internal viewCastInfo ViewCast(float globalAngle)
    {
        var dir = new Vector3(MathF.Sin(globalAngle * 0.017453292f), 0f, MathF.Cos(globalAngle * 0.017453292f));
        var p = Transform.Position;
        if (Physics.Raycast(p, dir, out var hit, radius, obstacleMask))
            return new viewCastInfo(true, hit.Point, hit.Distance, globalAngle);
        return new viewCastInfo(false, p + dir * radius, radius, globalAngle);
    }

    internal Vector3 AngleToPos(float angledg, bool state)
    {
        if (state) angledg += Transform.EulerAngles.Y;
        return new Vector3(MathF.Sin(angledg * 0.017453292f), 0f, MathF.Cos(angledg * 0.017453292f));
    }

    internal void setOrientation(Vector3 target)
        => Transform.Rotation = Steering.TurnToward(Transform.Rotation, Transform.Position, target, Math.Clamp(Time.DeltaTime * 10f, 0f, 1f));
}
