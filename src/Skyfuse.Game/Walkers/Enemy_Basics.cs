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

    FeedbackHook walkFeel;
    EffectPlayer gettedByClaw;
    [Designer] EffectPlayer getUpFeel;
    [Designer] string getUpAnimKey;
    bool canIFollow;
    float visionDistance;
    [Designer] GameObject[] _coinPrefabs;
    float timerBetwinPatrol;
    Rigidbody rb;
    Animator anim;
    Status_Enemy stat;
    [Designer] NavMeshAgent agent;
    GameObject player;
    [Range(0, 1000)]
    [Designer] float radius;
    [Range(0, 360)]
    [Designer] float fovAngle;
    [Range(0, 2)]
    [Designer] float meshResolution;
    [Designer] LayerMask playerMask;
    [Designer] LayerMask obstacleMask;
    bool chasing;
    MeshFilter viewMeshFilter;
    [Designer] Mesh viewMesh;
    GameObject exit;
    GameObject exit2;
    float timeToGetUp;
    float timerPatrol;
    Vector3 randomPos;
    Vector3 dis;
    int randAnimInt;
    int randExit;
    [Designer] GameObject ragdollprefab;
    bool grabbed;
    bool alreadyHitted;
    bool alreadyHittedCooldown;
    bool exitTwo;
    GameManager gameManager;

    // The sight query's results and the cone's buffers, kept between calls so looking allocates nothing.
    readonly List<Collider> seen = new();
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
        var u = Rand.InsideUnitSphere;
        var p = Transform.Position;
        return new Vector3(p.X + 7.5f * u.X, p.Y, p.Z + 7.5f * u.Z);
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
        int n = MathX.RoundToInt(fovAngle * meshResolution);
        // No ray, no cone: the mesh keeps what it showed.
        if (n < 1 || viewMesh == null) return;
        float step = fovAngle / n;
        float heading = Transform.EulerAngles.Y;
        int c = n;
        if (coneVertices.Length != c + 1)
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
