using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// The player's plane: a rigid body whose velocity follows the active model's heading. The joystick banks and
/// yaws the model; holding the screen cruises, letting go coasts under drag; a release of the joystick boosts.
/// Its other duties live beside this file: plane models (PlanePlayer.Models.cs), firing (PlanePlayer.Firing.cs),
/// money, health and death (PlanePlayer.Wallet.cs), and merging (PlanePlayer.Merge.cs).
/// </summary>
public sealed partial class PlanePlayer : Behaviour
{
    public static PlanePlayer Instance => SingleInstance.Of<PlanePlayer>();

    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] TextLabel myLevel;
    [Designer] Slider healthBar;
    [Range(0, 100000)]
    [Designer] float aimRadius;
    [Range(0, 360)]
    [Designer] float foV;
    [Designer] LayerMask enemyLayer;
    /// <summary>Least turn while the stick points into the plane's rear half, as a multiple of the stick's push
    /// (above 1, a pull back turns harder than a full push to the side).</summary>
    [Range(0, 10)]
    [Designer] float minRearTurn;
    #pragma warning restore CS0649
    /// <summary>How the plane mends itself: seconds after the last hit before healing starts, seconds between
    /// two heal ticks, and the share of the health left that each tick adds. A level that wants its fights to
    /// hurt lengthens the pause and thins the ticks.</summary>
    [Range(0, 3600)]
    [Designer] float healDelay = 3f;
    [Range(0.01, 3600)]
    [Designer] float healEvery = 0.5f;
    [Range(0, 10)]
    [Designer] float healShare = 0.1f;
    /// <summary>A new model takes the share of health the old one had left, instead of starting whole.</summary>
    #pragma warning disable CS0649
    [Designer] bool keepWoundsOnMerge;
    #pragma warning restore CS0649
    float health;
    int money;
    public float speed;
    float rotationSpeed;
    [Designer] GameObject modelToRotate;
    Transform[] firePoints;
    BulletType myBullet;
    float fireRate;
    float cooldownBoost;
    int durationBoost;
    float airResistance;
    float boostForce;
    float maxHealth;
    float timerHeal;
    float timeToStartHeal;
    List<PlaneModel> myPlanes = new();
    Rigidbody rb;
    Joystick_Inputs input;
    bool isMoving;
    public bool isDead;
    float timerCDBoost;
    public float timerBoostCurrentDuration;
    float timeBtwinShoots;
    public List<PlaneAlly> myAllys = new();
    bool isMerging;

    // Read-only views for the interface, the bot and tests.
    public float Health => health;
    public float MaxHealth => maxHealth;
    public bool IsMerging => isMerging;
    public bool IsMoving => isMoving;
    public GameObject ActiveModel => modelToRotate;
    /// <summary>The way the plane's nose points, flat and of length 1 (what "ahead" means to spawners).</summary>
    public Vector3 Heading
    {
        get
        {
            var f = ModelForward;
            var flat = new Vector3(f.X, 0f, f.Z);
            return flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        }
    }
    public int ModelCount => myPlanes.Count;
    /// <summary>True when a release of the joystick would start a boost now.</summary>
    public bool BoostReady => timerCDBoost >= cooldownBoost && !isDead && !isMerging;

    protected override void Awake() => singletonCreation();

    void singletonCreation() => SingleInstance.Claim(this);

    protected override void Start()
    {
        // A second plane removed itself when it was created; it takes no model and no money.
        if (GameObject.Exists()) setRefs();
    }

    void setRefs()
    {
        input = GameObject.FindWithTag("Joystick")?.GetComponent<Joystick_Inputs>();
        rb = GetComponent<Rigidbody>();
        myPlanes = new List<PlaneModel>();
        GameObject.GetComponentsInChildren(myPlanes);
        foreach (var m in myPlanes) m.GameObject.SetActive(false);
        var store = ProgressStore.Current;
        int level = store.GetInt(StoreKeys.PlayerLevel);
        // A saved level beyond this plane's models would leave none switched on: no health, no fire, and the
        // save never mended. The first model is taken and saved instead.
        if (myPlanes.Count > 0 && (level < 0 || level >= myPlanes.Count))
        {
            Log.Warn($"saved \"{StoreKeys.PlayerLevel}\" {level} names no plane model (there are {myPlanes.Count}); the first is used");
            level = 0;
        }
        SetPlane(level);
        restoreMoney(store.GetInt(StoreKeys.Money));
    }

    protected override void Update()
    {
        // Any touch of the screen counts, not only the joystick's.
        if (Input.GetMouseButtonDown(0)) isMoving = true;
        if (Input.GetMouseButtonUp(0)) isMoving = false;
    }

    protected override void FixedUpdate()
    {
        if (isDead) return;
        if (flyingOff) { flyOffStep(); return; }
        if (!isMerging) startHeal();
        incline();
        if (timerCDBoost < cooldownBoost) timerCDBoost += Time.DeltaTime;
        else timerCDBoost = cooldownBoost;
        if (timerBoostCurrentDuration > 0f) timerBoostCurrentDuration -= Time.DeltaTime;
        else if (timerBoostCurrentDuration != 0f) timerBoostCurrentDuration = 0f;   // the step that ends a boost does not fire
        else shoot();
        if (isMoving) movement();
        else fricction();
    }

    /// <summary>The level is won and the plane leaves: no more steering or fire, it speeds away along its nose
    /// and climbs out of the view.</summary>
    public void FlyOff()
    {
        if (isDead || flyingOff) return;
        flyingOff = true;
        flyOffTime = 0f;
        if (rb != null) rb.Constraints = RigidbodyConstraints.FreezeRotation;
    }

    public bool FlyingOff => flyingOff;
    bool flyingOff;
    float flyOffTime;

    void flyOffStep()
    {
        flyOffTime += Time.DeltaTime;
        if (rb == null) return;
        var f = ModelForward;
        // Gathers speed for a couple of seconds, then it is long gone.
        float v = speed * (1.2f + Math.Min(flyOffTime, 2f) * 1.5f);
        rb.Velocity = new Vector3(f.X * v, Math.Min(flyOffTime, 2f) * 6f, f.Z * v);
    }

    Vector2 Stick => input != null ? input.JoystickVec : Vector2.Zero;

    Vector3 ModelForward => modelToRotate != null ? modelToRotate.Transform.Forward : Transform.Forward;

    void incline()
    {
        if (modelToRotate == null) return;
        var stick = Stick;
        var model = modelToRotate.Transform;
        var r = model.Right;
        // Screen x maps to world x and screen y to world z.
        float t = RearTurn(r.X * stick.X + r.Z * stick.Y, model.Forward, stick);
        float roll = Math.Clamp(-Steering.MaxBank * t, -Steering.MaxBank, Steering.MaxBank);
        var e = model.EulerAngles;
        // The yaw is a per-step factor, not a rate: it is tuned against the fixed step.
        model.EulerAngles = new Vector3(e.X, e.Y + t * rotationSpeed * GameObject.World.Host.Settings.SteeringSensitivity, roll);
    }

    // A stick pulled back would otherwise leave the turn term near 0 and the plane stalled with its nose away
    // from where the player points: in the rear half the turn keeps its side but never falls below the
    // designer's share of the push, and a stick exactly behind turns right.
    float RearTurn(float t, Vector3 forward, Vector2 stick)
    {
        if (forward.X * stick.X + forward.Z * stick.Y >= 0f) return t;
        float least = minRearTurn * stick.Length();
        if (MathF.Abs(t) >= least) return t;
        return t < 0f ? -least : least;
    }

    void movement()
    {
        if (timerBoostCurrentDuration > 0f || rb == null) return;
        var f = ModelForward;
        var stick = Stick;
        // Pushing the way the plane flies speeds it up to twice the cruise; pushing back stops it.
        float k = new Vector3(MathF.Abs(f.X + stick.X), 0f, MathF.Abs(f.Z + stick.Y)).Length();
        rb.Velocity = f * (k * speed);
    }

    void fricction()
    {
        if (timerBoostCurrentDuration > 0f || rb == null) return;
        var f = ModelForward;
        var v = rb.Velocity;
        float s = (v * f).Length();
        if (s > speed)
        {
            float dt = Time.DeltaTime;
            rb.AddForce(new Vector3(-v.X * airResistance * dt, 0f, -v.Z * airResistance * dt), ForceMode.Force);
        }
        else rb.Velocity = f * speed;
    }

    /// <summary>The joystick was released: a boost, if one is ready.</summary>
    public void barrelRoll()
    {
        if (timerCDBoost < cooldownBoost || isDead || isMerging) return;
        timerBoostCurrentDuration = durationBoost;
        var f = ModelForward;
        rb?.AddForce(new Vector3(f.X * boostForce, 0f, f.Z * boostForce), ForceMode.Impulse);
        timerCDBoost = 0f;
        ActiveModelHooks?.doABarrelRollFeel.Fire();
    }

    PlaneModel ActiveModelHooks => modelToRotate != null ? modelToRotate.GetComponent<PlaneModel>() : null;
}
