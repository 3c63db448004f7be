using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// An enemy plane, the boss included. It flies level at a constant speed, turns toward the player's plane and
/// banks into the turn; only the boss fires. Bullets and ramming allies wear its health down past three
/// warning lines; at zero it pays, reports the kill and falls. Ramming the player, or falling too far behind,
/// kills it without pay. A boss that falls wins the level.
/// A plane with a chase speed flies that fast while it is farther than its chase distance from the player, so
/// it keeps up with a plane that flies away; a boss left farther behind than its return distance comes back
/// from ahead of the player, facing it, instead of being lost. A plane with a time to get lost gives up once it
/// has been out of the camera's view and behind the player's way that long (trailing a plane it cannot catch, say)
/// and leaves quietly,
/// freeing its place the way one left behind does.
/// </summary>
public sealed class EnemieNormal : Behaviour
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] FeedbackHook spawnFeel;
    [Designer] FeedbackHook fallDeath;
    [Designer] FeedbackHook explodeFeel;
    [Designer] FeedbackHook takeDmgFeel;
    [Designer] FeedbackHook getCritical75Feel;
    [Designer] FeedbackHook getCritical50Feel;
    [Designer] FeedbackHook getCritical25Feel;
    /// <summary>Fired when the plane gives up out of view (its time to get lost ran out); nobody sees it go.</summary>
    [Designer] FeedbackHook lostFeel = new();
    [Designer] EffectPlayer TakeDamageEmissive;
    [Designer] Material[] dmgMaterials;
    [Range(0, 10000000)]
    [Designer] float health;
    [Range(0, 1000)]
    [Designer] float speed;
    [Range(0, 1000)]
    [Designer] float rotationSpeed;
    [Range(0, 1000000)]
    [Designer] int damage;
    [Range(0, 1000000)]
    [Designer] int moneyDrop;
    [Designer] GameObject fullCanvas;
    [Designer] Slider healthBar;
    [Designer] bool isBoss;
    [Designer] Transform[] firePoints;
    [Designer] GameObject myBullet;
    [Range(0.01, 3600)]
    [Designer] float fireRate;
    [Designer] GameObject onHitParticle;
    [Range(0, 1000)]
    [Designer] float chaseSpeed;
    [Range(0, 100000)]
    [Designer] float chaseDistance;
    [Range(0, 100000)]
    [Designer] float returnDistance;
    [Range(0, 100000)]
    [Designer] float returnAhead;
    [Range(0, 3600)]
    [Designer] float lostAfter;
    /// <summary>Distance this plane keeps from the other enemy planes (0: none): it veers and drifts away from
    /// any nearer, so a pack stays a pack of planes. A boss is kept off but does not give way itself.</summary>
    [Range(0, 1000)]
    [Designer] float keepApart;
    #pragma warning restore CS0649
    MaterialSwapStep[] mat;
    float maxHealth;
    public bool isDead;
    PlanePlayer player;
    Rigidbody rb;
    public EnemyGen MyGen;
    float timeBtwinShoots;
    bool cantMove;
    float maxDistance;
    Slider myIndicatorHealth;
    MeshRenderer look;
    bool seen;
    float unseenFor;
    Action stopMoving;
    GameManager phases;

    public bool IsBoss => isBoss;
    public float Health => health;
    public float MaxHealth => maxHealth;
    public bool Stopped => cantMove;
    /// <summary>How far behind the player it may fall before it is lost.</summary>
    public float LeashDistance => maxDistance;
    /// <summary>True once the plane has been inside the main camera's view.</summary>
    public bool Seen => seen;

    protected override void Start()
    {
        setRefs();
        var gm = GameManager.Instance;
        if (gm.Exists())
        {
            // One delegate for both hooks, released when the plane goes: every spawn subscribes, and a level
            // spawns hundreds.
            stopMoving = stopmove;
            phases = gm;
            gm.WinPhaseFeel.AddListener(stopMoving);
            gm.LosePhaseFeel.AddListener(stopMoving);
        }
        spawnFeel?.Fire();
        if (rotationSpeed == 0f && player.Exists()) Transform.LookAt(player.Transform.Position, MathX.Up);
        attFeelMat(0);
    }

    void setRefs()
    {
        maxHealth = health;
        rb = GetComponent<Rigidbody>();
        look = GetComponentInChildren<MeshRenderer>();
        player = PlanePlayer.Instance;
        speed = Rand.Range(speed, 1.5f * speed);
        // Half the designer's rate, with no spread.
        rotationSpeed *= 0.5f;
        maxDistance = player.Exists() ? 1.5f * Vector3.Distance(Transform.Position, player.Transform.Position) : float.PositiveInfinity;
        if (healthBar != null)
        {
            healthBar.MaxValue = health;
            healthBar.Value = health;
            var indicator = GetComponent<Indicator>();
            if (indicator != null && indicator.HealthBar != null)
            {
                myIndicatorHealth = indicator.HealthBar;
                myIndicatorHealth.MaxValue = healthBar.MaxValue;
                myIndicatorHealth.Value = healthBar.Value;
            }
        }
    }

    void stopmove() => cantMove = true;

    protected override void OnEnable() => Flock.Join(this);

    protected override void OnDisable() => Flock.Leave(this);

    protected override void OnDestroy()
    {
        Flock.Leave(this);
        if (phases == null || stopMoving == null) return;
        phases.WinPhaseFeel.RemoveListener(stopMoving);
        phases.LosePhaseFeel.RemoveListener(stopMoving);
        phases = null;
    }

    // The damage flash shows the plane's own paint on a boss, and the normal enemy's first or second
    // damage material (the second once it is badly hurt).
    void attFeelMat(int i)
    {
        if (TakeDamageEmissive == null) return;
        mat = TakeDamageEmissive.GameObject.GetComponents<MaterialSwapStep>();
        if (mat.Length < 2) return;
        Material m;
        if (isBoss) m = GetComponentInChildren<MeshRenderer>()?.Material;
        else m = dmgMaterials != null && i < dmgMaterials.Length ? dmgMaterials[i] : null;
        mat[1].Materials.Clear();
        if (m != null) mat[1].Materials.Add(m);
    }

    protected override void FixedUpdate()
    {
        bool inView = look != null && look.IsVisible;
        if (!seen && inView) Sighted();
        if (cantMove || !player.Exists()) return;
        if (isBoss && returnDistance > 0f && returnAhead > 0f && FlatDistance(Transform.Position, player.Transform.Position) > returnDistance) comeBack();
        moviment();
        if (isBoss) shoot();
        if (Vector3.Distance(Transform.Position, player.Transform.Position) > maxDistance && !isBoss && !isDead)
            explode(false);
        // Only a plane behind the player's way counts as lost: one ahead is still coming into the fight.
        unseenFor = inView || !Behind() ? 0f : unseenFor + Time.DeltaTime;
        if (lostAfter > 0f && unseenFor > lostAfter && !isBoss && !isDead) giveUp();
    }

    void Sighted()
    {
        seen = true;
        if (isBoss) RunFigures.Current?.BossSeen();
    }

    static float FlatDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    // Out of sight ahead of the player, at its own height, nose toward the player: it flies back into view.
    void comeBack()
    {
        var heading = player.Heading;
        var p = player.Transform.Position;
        var at = new Vector3(p.X + heading.X * returnAhead, Transform.Position.Y, p.Z + heading.Z * returnAhead);
        Transform.Position = at;
        Transform.Rotation = MathX.LookRotation(new Vector3(p.X - at.X, 0f, p.Z - at.Z), MathX.Up);
        if (rb != null) rb.Velocity = Transform.Forward * speed;
    }

    float CurrentSpeed
        => chaseSpeed > speed && FlatDistance(Transform.Position, player.Transform.Position) > chaseDistance ? chaseSpeed : speed;

    void moviment()
    {
        float v = CurrentSpeed;
        var push = isBoss ? Vector3.Zero : Flock.Push(GameObject.World, this, Transform.Position, keepApart);
        // Crowded, it slides sideways out of the pack at once and also aims a little off the player, so the pack
        // fans out instead of closing onto one line again.
        if (rb != null) rb.Velocity = Transform.Forward * v + push * (v * 0.6f);
        var target = player.Transform.Position;
        var dir = MathX.NormalizedOrZero(target - Transform.Position);
        setOrientation(target + push * keepApart * 1.5f);
        incline(dir);
    }

    void setOrientation(Vector3 target)
        => Transform.Rotation = Steering.TurnToward(Transform.Rotation, Transform.Position, target, rotationSpeed * Time.DeltaTime);

    // Level flight: the pitch is dropped every step, only the yaw follows the player, and the bank shows how
    // far to the side the player lies.
    void incline(Vector3 dir)
    {
        float roll = Steering.Bank(Transform.Right, dir);
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(0f, e.Y, roll);
    }

    void shoot()
    {
        if (timeBtwinShoots <= 0f)
        {
            if (firePoints != null && myBullet != null)
                foreach (var fp in firePoints)
                    if (fp != null) Pool.Copy(myBullet, fp.Position, fp.Rotation);
            timeBtwinShoots = fireRate;
        }
        else timeBtwinShoots -= Time.DeltaTime;
    }

    /// <summary>One hit from a bullet or a ramming ally.</summary>
    public void TakeDmg(int damage)
    {
        if (isDead) return;
        health -= damage;
        if (healthBar != null)
        {
            healthBar.Value = health;
            if (myIndicatorHealth != null) myIndicatorHealth.Value = health;
        }
        if (TakeDamageEmissive != null) TakeDamageEmissive.Play();
        else takeDmgFeel?.Fire();
        Critical(0.75f, damage, getCritical75Feel);
        Critical(0.5f, damage, getCritical50Feel);
        Critical(0.25f, damage, getCritical25Feel);
        if (health <= 0f) explode(true);
    }

    // Fires when this hit took health from above the line to on or below it.
    void Critical(float share, int damage, FeedbackHook hook)
    {
        float line = share * maxHealth;
        if (health + damage > line && health <= line)
        {
            attFeelMat(1);
            hook?.Fire();
        }
    }

    bool Behind()
    {
        var heading = player.Heading;
        var to = Transform.Position - player.Transform.Position;
        return heading.X * to.X + heading.Z * to.Z < 0f;
    }

    // No explosion and no shake for a plane nobody can see: it only frees its place and goes.
    void giveUp()
    {
        if (isDead) return;
        lostFeel?.Fire();
        if (MyGen.Exists()) MyGen.numberOfLivingEnemies--;
        cantMove = true;
        isDead = true;
    }

    void explode(bool byDamage)
    {
        if (isDead) return;
        var gm = GameManager.Instance;
        // A stopped plane shot down after the level is decided (an ally, or a bullet still in flight) pays like
        // any other: the win screen's figures follow the level's, so they and the money counter agree.
        if (byDamage)
        {
            int paid = player.Exists() ? player.AddMoney(moneyDrop) : 0;
            if (!isBoss && fullCanvas != null)
            {
                var popup = Pool.Copy(fullCanvas, Transform.Position, Quaternion.Identity);
                var label = popup.GetComponentInChildren<TextLabel>();
                if (label != null) label.Text = Wallet.Text(paid);
            }
            if (gm.Exists()) gm.BossVerify();
            fallDeath?.Fire();
        }
        else explodeFeel?.Fire();
        if (isBoss)
        {
            Release();
            if (gm.Exists()) gm.StartCoroutine(gm.WinPhase());
        }
        if (MyGen.Exists()) MyGen.numberOfLivingEnemies--;
        if (onHitParticle != null)
        {
            var fx = Pool.Copy(onHitParticle, Transform.Position, Transform.Rotation);
            fx.GetComponentInChildren<ParticleEffect>()?.Play();
        }
        cantMove = true;
        Release();
        isDead = true;
    }

    // The wreck tumbles and falls.
    void Release()
    {
        if (rb == null) return;
        rb.Constraints = RigidbodyConstraints.None;
        rb.UseGravity = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other != null) Contact(other.GameObject);
    }

    /// <summary>Something entered the trigger: the player's plane, a bullet or an ally, checked in that order.</summary>
    internal void Contact(GameObject other)
    {
        if (other == null) return;
        if (other.CompareTag("Player") && !isDead && player.Exists() && player.timerBoostCurrentDuration == 0f)
        {
            player.TakeDamage(damage);
            // The boss shrugs a ram off and keeps hurting on every new contact.
            if (!isBoss) explode(false);
        }
        var bullet = other.GetComponent<Bullet>();
        if (bullet != null && !bullet.CantDamage && !isDead)
        {
            TakeDmg(bullet.damage);
            bullet.CollideE();
        }
        var ally = other.GetComponent<PlaneAlly>();
        if (ally != null && !ally.IsMerging && !isDead) ally.CollideEnemy(this);
    }
}
