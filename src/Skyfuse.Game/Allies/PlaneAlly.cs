using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// An ally plane on the player's side. It cruises at a constant speed, flies straight while it is near the
/// player and turns back once it strays past its following distance, fires a volley straight ahead at a fixed
/// rate and hurts enemy planes that ram it. It is never shot down: it leaves only through a merge, flying
/// either into the player's plane or into an ally of its own level. Each ally counts itself in the saved
/// progress under its level, so the allies owned come back in every level and run.
/// </summary>
public sealed class PlaneAlly : Behaviour
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] FeedbackHook spawnFeel;
    [Designer] FeedbackHook shootFeel;
    [Designer] FeedbackHook startMerge;
    [Designer] FeedbackHook mergeFeel;
    [Designer] FeedbackHook collideEnemy;
    [Range(0, 1000)]
    [Designer] float speed;
    [Range(0, 1000)]
    [Designer] float rotationSpeed;
    [Range(0, 31)]
    public int Level;
    [Range(0, 100000)]
    [Designer] float distanceMax;
    [Range(0, 1000000)]
    [Designer] int collisionDamage;
    [Designer] Transform[] firePoints;
    [Range(0.01, 3600)]
    [Designer] float fireRate;
    #pragma warning restore CS0649
    state mystate;
    GameObject mergeT;
    GameObject target;
    GameObject player;
    float timeBtwinShoots;
    Rigidbody rb;
    public bool isStarting;
    public bool IsMerging;
    public bool merged;

    // Within this range of its target the ally stops turning (it would only spin round it).
    const float TurnRange = 3f;
    const float PlayerMergeReach = 3f;
    const float PairMergeReach = 3.5f;
    const float PlayerMergeSpeed = 40f;
    const float PairMergeExtraSpeed = 10f;
    const float PairMergeTurn = 20f;

    // Read-only views for the bot and tests.
    public state State => mystate;
    public float Speed => speed;
    public float RotationSpeed => rotationSpeed;
    public GameObject Target => target;
    public GameObject Partner => mergeT;

    protected override void Start()
    {
        if (merged)
        {
            mergeFeel.Fire();
            Log.Info("spawnMerge");
        }
        else
        {
            spawnFeel.Fire();
            Log.Info("SpawnNormal");
        }
        getRefs();
        if (!isStarting) AddToCount(Level, 1);
        if (Shop.Instance.Exists()) Shop.Instance.VerifyMerge();
        var gm = GameManager.Instance;
        if (gm.Exists()) gm.LosePhaseFeel.AddListener(stopFollowing);
    }

    void getRefs()
    {
        rb = GetComponent<Rigidbody>();
        var p = PlanePlayer.Instance;
        player = p.Exists() ? p.GameObject : null;
        // No two allies of one template fly quite alike.
        speed = Rand.Range(0.8f * speed, 1.3f * speed);
        rotationSpeed = Rand.Range(0.8f * rotationSpeed, 1.3f * rotationSpeed);
        if (p.Exists()) p.myAllys.Add(this);
    }

    static void AddToCount(int level, int delta)
    {
        var store = ProgressStore.Current;
        var key = StoreKeys.AllyCount(level);
        store.SetInt(key, Wallet.Add(store.GetInt(key), delta));
    }

    protected override void FixedUpdate()
    {
        switch (mystate)
        {
            case state.Moving:
                moviment();
                shoot();
                // Decided for the next step: home in once too far out, fly straight while close.
                target = player.Exists() && Vector3.Distance(player.Transform.Position, Transform.Position) > distanceMax ? player : null;
                break;
            case state.mergingPlayer:
                moviment();
                if (player.Exists() && FlatDistance(player) <= PlayerMergeReach) completePlayerMerge();
                break;
            case state.MergingPlane:
                moviment();
                if (mergeT.Exists() && FlatDistance(mergeT) <= PairMergeReach) completePairMerge();
                break;
        }
    }

    float FlatDistance(GameObject other)
    {
        var a = Transform.Position;
        var b = other.Transform.Position;
        return new Vector2(a.X - b.X, a.Z - b.Z).Length();
    }

    void moviment()
    {
        if (rb != null) rb.Velocity = Transform.Forward * speed;
        if (!target.Exists()) return;
        var at = Transform.Position;
        var goal = target.Transform.Position;
        if (Vector3.Distance(at, goal) <= TurnRange) return;
        incline(MathX.NormalizedOrZero(goal - at));
        // Aimed at the goal taken at the ally's own height: it turns toward it but never climbs or dives.
        setOrientation(new Vector3(goal.X, at.Y, goal.Z));
    }

    void incline(Vector3 dir)
    {
        float roll = Steering.Bank(Transform.Right, dir);
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X, e.Y, roll);
    }

    void setOrientation(Vector3 point)
        => Transform.Rotation = Steering.TurnToward(Transform.Rotation, Transform.Position, point, rotationSpeed * Time.DeltaTime);

    /// <summary>One step of the gun: count down, or fire a straight volley from every muzzle.</summary>
    void shoot()
    {
        if (timeBtwinShoots > 0f)
        {
            timeBtwinShoots -= Time.DeltaTime;
            return;
        }
        var pool = Pool.Instance.Exists() ? Pool.Instance : null;
        if (firePoints != null && pool != null)
        {
            foreach (var muzzle in firePoints)
            {
                if (muzzle == null) continue;
                var shot = pool.GetAllyBullet();
                if (shot == null) continue;
                shot.Transform.Position = muzzle.Position;
                shot.Transform.Rotation = muzzle.Rotation;
                shot.SetActive(true);
                shot.GetComponent<Bullet>()?.getShooted();
            }
        }
        timeBtwinShoots = fireRate;
        shootFeel.Fire();
    }

    /// <summary>An enemy plane touched this ally: the enemy takes the ram's damage, the ally none.</summary>
    public void CollideEnemy(EnemieNormal target)
    {
        collideEnemy.Fire();
        if (target.Exists()) target.TakeDmg(collisionDamage);
    }

    /// <summary>The level was lost: the ally is no longer flown.</summary>
    public void stopFollowing() => mystate = state.Dead;

    /// <summary>A merge used this ally up: it stops where it is.</summary>
    public void stopMove()
    {
        mystate = state.Dead;
        if (rb != null) rb.Velocity = Vector3.Zero;
    }

    // ---- merging ------------------------------------------------------------------------

    /// <summary>Chosen to fly into the player's plane.</summary>
    public void MergePlayer()
    {
        IsMerging = true;
        mystate = state.mergingPlayer;
        speed = PlayerMergeSpeed;
        if (!player.Exists())
        {
            var p = PlanePlayer.Instance;
            player = p.Exists() ? p.GameObject : null;
        }
        target = player;
        startMerge.Fire();
    }

    /// <summary>Chosen as the ally another one flies into: it keeps flying and firing until it is used up.</summary>
    public void MergeAux()
    {
        IsMerging = true;
        startMerge.Fire();
    }

    /// <summary>Chosen to fly into <paramref name="myMan"/>, an ally of its own level.</summary>
    public void MergeInMe(GameObject myMan)
    {
        IsMerging = true;
        var receiver = myMan != null ? myMan.GetComponent<PlaneAlly>() : null;
        speed = (receiver != null ? receiver.speed : speed) + PairMergeExtraSpeed;
        rotationSpeed = PairMergeTurn;
        mystate = state.MergingPlane;
        mergeT = myMan;
        target = myMan;
        startMerge.Fire();
    }

    void completePlayerMerge()
    {
        var p = PlanePlayer.Instance;
        if (p.Exists()) p.SetPlane(Level + 1);
        Merge();
    }

    void completePairMerge()
    {
        var receiver = mergeT.GetComponent<PlaneAlly>();
        var gen = AllyGen.Instance;
        if (gen.Exists()) gen.GenerateAllyInLocal(Level + 1, Transform.Position, Transform.Rotation);
        receiver?.Merge();
        Merge();
    }

    /// <summary>Removes an ally that a merge used up: uncounted, out of the player's list, gone.</summary>
    public void Merge()
    {
        AddToCount(Level, -1);
        var p = PlanePlayer.Instance;
        if (p.Exists()) p.myAllys.Remove(this);
        if (Shop.Instance.Exists()) Shop.Instance.VerifyMerge();
        stopMove();
        Destroy(GameObject);
    }
}
