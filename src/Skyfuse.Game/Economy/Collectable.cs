using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// A pick-up on foot. Touched by the character it flies to it (bent by an offset that shrinks on the way) and
/// hands its value to the character's status on arrival. A buy area reuses the flight for the points it
/// throws, aimed at itself; those pay nothing.
/// </summary>
public sealed class Collectable : Behaviour
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] FeedbackHook onCollectedFeel;
    [Range(0, 1000000)]
    [Designer] int value;
    [Range(0, 100000)]
    [Designer] float speed = 1f;
    [Range(-10000, 10000)]
    [Designer] Vector3 offSet;
    [Designer] Collider myCollider;
    [Range(0, 3600)]
    [Designer] float timeBeforeSelfDestruct;
    #pragma warning restore CS0649
    float t;
    GameObject player;
    Rigidbody rb;
    internal GameObject tofollow;

    public int Value => value;
    public Vector3 Offset => offSet;
    /// <summary>Flying to whoever picked it up: no longer lying about for the taking.</summary>
    public bool Taken => tofollow != null;

    protected override void Start()
    {
        player = GameObject.FindWithTag("Player");
        rb = GetComponent<Rigidbody>();
    }

    protected override void Update() => MoveTowards();

    void MoveTowards()
    {
        if (!tofollow.Exists()) return;
        var T = tofollow.Transform.Position;
        var P = Transform.Position;
        var O = offSet;
        distancereduct();
        if (rb != null)
        {
            rb.Velocity = (T - P + O) * (speed * Time.FixedDeltaTime);
            rb.UseGravity = false;
        }
        if (myCollider != null) myCollider.Enabled = false;
        if (Vector3.Distance(Transform.Position, T) < 1f) getCollected();
    }

    void distancereduct()
    {
        // Approximately zero counts as zero, as the engine's vector comparison has it.
        if (offSet.LengthSquared() < 1e-10f) return;
        t += Time.DeltaTime;
        if (t > 0.2f)
        {
            float d = speed * Time.FixedDeltaTime;
            if (offSet.X > 0f) offSet.X -= d;
            if (offSet.Y > 0f) offSet.Y -= d;
            if (offSet.Z > 0f) offSet.Z -= d;
            t = 0f;
        }
    }

    void getCollected()
    {
        if (tofollow.CompareTag("Player") && player.Exists())
        {
            player.GetComponent<Status_Player>()?.AddCoin(value);
            RunFigures.Current?.CoinPaid();
        }
        Destroy(GameObject, timeBeforeSelfDestruct);
        Destroy(this);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.GameObject.CompareTag("Player")) return;
        PickUp(other.GameObject);
    }

    /// <summary>Starts the flight to the character that touched or reached it; once only.</summary>
    internal void PickUp(GameObject by)
    {
        if (tofollow != null || !by.Exists()) return;
        tofollow = by;
        onCollectedFeel?.Fire();
    }
}
