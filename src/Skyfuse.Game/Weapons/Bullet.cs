using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// A pooled shot of the player's side. It flies along its forward axis; an unguided shot leaves with a little
/// random yaw, a guided one turns onto its enemy and keeps homing while that enemy lives. Damage is dealt by
/// the enemy's trigger. The bullet never switches itself off: its hit and expiry reactions do, which hands
/// it back to its pool. Each time it is switched on it starts as its template: its body as kinematic or not
/// as the template's, its expiry counted afresh.
/// </summary>
public sealed class Bullet : Behaviour
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] FeedbackHook spawnFeel;
    [Designer] FeedbackHook hitSomethingFeel;
    [Designer] FeedbackHook hitNothingFeel;
    [Range(0, 10000)]
    [Designer] float speed;
    [Range(0, 1000000)]
    public int damage;
    [Range(0, 360)]
    [Designer] float spread;
    [Designer] Rigidbody rb;
    [Range(0, 3600)]
    [Designer] float timeToSelfDestruct;
    [Designer] bool isGuided;
    [Range(-100000, 100000)]
    [Designer] float rotationSpeed;
    [Designer] GameObject onHitParticle;
    #pragma warning restore CS0649
    BulletState state;
    // A field rather than a timed sequence: a pooled bullet is switched on for every shot, and a sequence would
    // be a new iterator, wait and record each time.
    double expiresAt;
    bool expired;
    bool startsKinematic;
    public bool CantDamage;
    public EnemieNormal Target;

    public BulletState State => state;
    public bool IsGuided => isGuided;

    protected override void Awake()
    {
        if (rb != null) startsKinematic = rb.IsKinematic;
    }

    protected override void OnEnable()
    {
        // A shot that hit or expired went off kinematic; one drawn again flies like a new copy.
        if (rb != null) rb.IsKinematic = startsKinematic;
        expiresAt = Time.GameTimeExact + timeToSelfDestruct;
        expired = false;
    }

    protected override void OnDisable()
    {
        if (rb != null) rb.IsKinematic = true;
    }

    /// <summary>Arms the bullet for a new flight, once it stands at a muzzle and is switched on.</summary>
    public void getShooted()
    {
        state = BulletState.goingForward;
        spawnFeel?.Fire();
        randomRot();
        CantDamage = false;
        if (rb != null) rb.IsKinematic = false;
    }

    void randomRot()
    {
        // A bullet still holding a live enemy from its last flight goes out straight.
        if (Target.Exists()) return;
        float r = Rand.Range(-spread, spread);
        // The same as adding r to the Euler yaw: a turn about the world's vertical.
        Transform.Rotation = Quaternion.Concatenate(Transform.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, r * MathX.Deg2Rad));
    }

    /// <summary>Homes a guided bullet on <paramref name="tar"/>; unguided bullets and a missing target change nothing.</summary>
    public void SetTarget(Transform tar)
    {
        if (!tar.Exists() || !isGuided) return;
        state = BulletState.aiming;
        Transform.LookAt(tar.Position, MathX.Up);
        Target = tar.GetComponent<EnemieNormal>();
    }

    protected override void Update()
    {
        if (rb != null) rb.Velocity = Transform.Forward * speed;
        if (state == BulletState.aiming && Target.Exists() && !Target.isDead)
            setOrientation(Target.Transform.Position);
        if (!expired && Time.Reached(expiresAt)) Expire();
    }

    // Its time ran out: one that hit nothing says so.
    void Expire()
    {
        expired = true;
        if (!CantDamage) hitNothingFeel?.Fire();
    }

    void setOrientation(Vector3 target)
        => Transform.Rotation = Steering.TurnToward(Transform.Rotation, Transform.Position, target, rotationSpeed * Time.DeltaTime);

    /// <summary>The enemy's trigger took this bullet's damage.</summary>
    public void CollideE()
    {
        CantDamage = true;
        hitSomethingFeel?.Fire();
        if (rb != null) rb.IsKinematic = true;
        if (onHitParticle != null)
        {
            var fx = Pool.Copy(onHitParticle, Transform.Position, Transform.Rotation);
            fx.GetComponentInChildren<ParticleEffect>()?.Play();
        }
    }
}
