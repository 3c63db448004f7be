using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// A knocked-over walker: jointed bodies that fall and tumble. It lies until nothing but the scenery has
/// touched it for <c>_startTimer</c> seconds, then a fresh walker is copied where it lies, upright and turned
/// the way the body lay, and gets up; the ragdoll goes. A dead ragdoll never gets up.
/// Contacts of its other limbs reach it through <see cref="RagdollContactRelay"/>.
/// </summary>
public sealed class EnemyRagdoll : Behaviour, IContentChecked
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] GameObject rootToDestroy;
    [Designer] GameObject normalEnemy;
    [Designer] GameObject[] _coinPrefabs;
    [Range(0, 3600)]
    [Designer] float _startTimer;
    /// <summary>The longest contacts keep it down: bodies thrown into one corner touch each other for ever,
    /// and a pile that never gets up holds its fields' places for good.</summary>
    [Range(0, 3600)]
    [Designer] float longestDown = 12f;
    [Designer] EffectPlayer OnDie;
    [Designer] EffectPlayer SadFace;
    #pragma warning restore CS0649
    float timer, downFor;
    Generator_Enemie _generatorEnemy;
    /// <summary>The generator that counts the walker this body was; handed on to the walker that gets up.</summary>
    internal Generator_Enemie spawnedBy;
    bool dead;
    bool runOnce;
    public bool trowed;

    public EnemyRagdoll() { runOnce = true; }

    /// <summary>A body this far below the ground has fallen through it.</summary>
    const float LostBelow = -5f;
    /// <summary>How far past the edge of the character's play area a body may lie and still get up.</summary>
    const float TownMargin = 2f;

    bool InTown(Vector3 p)
    {
        var runner = GameObject.FindWithTag("Player")?.GetComponent<CharacterRunner>();
        return runner == null || runner.InPlayArea(p, TownMargin);
    }

    public bool IsDead => dead;
    public bool HasGotUp => !runOnce;
    public float TimeLeft => timer;
    /// <summary>The copy's root, which goes when the walker gets up.</summary>
    public GameObject Root => rootToDestroy != null ? rootToDestroy : GameObject;
    public IReadOnlyList<GameObject> CoinPrefabs => _coinPrefabs;

    protected override void OnEnable()
    {
        timer = _startTimer;
        var gen = GameObject.FindWithTag("Generator");
        _generatorEnemy = gen != null ? gen.GetComponent<Generator_Enemie>() : null;
    }

    protected override void Start()
    {
        if (SadFace != null) SadFace.Play();
    }

    protected override void Update()
    {
        downFor += Time.DeltaTime;
        if (timer > 0f) timer = timer - Time.DeltaTime;
        else if (!dead) GetUpMan();
    }

    protected override void OnCollisionStay(Collision collision) => holdDown(collision?.GameObject);

    /// <summary>A contact of any of its limbs goes on: the character, a walker or another ragdoll keep it down.</summary>
    internal void holdDown(GameObject other)
    {
        if (other == null || downFor >= longestDown) return;
        if (other.CompareTag("Player") || other.GetComponent<Enemy_Basics>() != null) { timer = _startTimer; return; }
        var ragdoll = other.GetComponentInParent<EnemyRagdoll>();
        if (ragdoll != null && ragdoll != this) timer = _startTimer;
    }

    [SceneOperation]
    public void GetUpMan()
    {
        if (!runOnce) return;
        // Through the ground, or over a wall where the character never goes: a walker got up there would fall
        // for ever or stand out of reach, and its field would wait for it. It is lost, and the field refills.
        if (Transform.Position.Y < LostBelow || !InTown(Transform.Position))
        {
            Die();
            Destroy(Root);
            runOnce = false;
            return;
        }
        var q = Transform.Rotation;
        var upright = new Quaternion(0f, q.Y, 0f, q.W);
        upright = upright.LengthSquared() > 1e-12f ? Quaternion.Normalize(upright) : Quaternion.Identity;
        if (normalEnemy != null)
        {
            var copy = Instantiate(normalEnemy, Transform.Position, upright);
            var root = copy.Transform.Root.GameObject;
            // Without the link the walker that got up would leave town uncounted, and its generator would
            // keep waiting for a walker that is gone.
            var status = root.GetComponent<Status_Enemy>();
            if (status != null && spawnedBy.Exists()) status.mygen = spawnedBy;
            var walker = root.GetComponent<Enemy_Basics>();
            walker?.GetUp();
            RunFigures.Current?.GotUp();
        }
        if (rootToDestroy != null) Destroy(rootToDestroy);
        runOnce = false;
    }

    [SceneOperation]
    public void Die()
    {
        dead = true;
        // The field the walker came from counts it, not whichever field carries the tag.
        var field = spawnedBy.Exists() ? spawnedBy : _generatorEnemy;
        if (field.Exists()) field.numberOfLivingEnemies--;
        if (OnDie != null) OnDie.Play();
    }

    [SceneOperation]
    public void TurnCoin() => CoinSpray.Spray(_coinPrefabs, Transform);

    void IContentChecked.CheckContent(ContentCheck check)
    {
        var problem = CoinSpray.Check(_coinPrefabs);
        if (problem != null) check.Error(nameof(_coinPrefabs), problem);
    }
}
