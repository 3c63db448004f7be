using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// On a ragdoll's main body: as the ragdoll appears it sprays its coins, and when the character threw it,
/// every body of it is sent along the character's way, faster the faster and the higher in level the
/// character is, with a lift and a tumble.
/// </summary>
public sealed class RagdollLaunch : Behaviour
{
    /// <summary>Throw speed for each unit of the character's current speed.</summary>
    [Range(0, 100)]
    [Designer] float throwPerSpeed = 1.2f;
    /// <summary>Extra share of throw for each level above the first.</summary>
    [Range(0, 100)]
    [Designer] float throwPerLevel = 0.25f;
    /// <summary>Upward speed given to a thrown body.</summary>
    [Range(0, 1000)]
    [Designer] float lift = 3f;
    /// <summary>Tumble given to the main body, radians a second.</summary>
    [Range(0, 1000)]
    [Designer] float tumble = 6f;
    /// <summary>Share of the throw given to a ragdoll knocked over by another (not by the character).</summary>
    [Range(0, 1)]
    [Designer] float knockedShare = 0.3f;
    /// <summary>The fastest a body is thrown, world units a second: a body faster than this passes through a
    /// wall between two physics steps and lands outside the town, where no one can reach it again.</summary>
    [Range(0, 1000)]
    [Designer] float fastestThrow = 25f;
    [Designer] bool sprayCoins = true;
    readonly List<Rigidbody> bodies = new();

    protected override void Start()
    {
        var ragdoll = GetComponent<EnemyRagdoll>();
        if (ragdoll == null) return;
        if (sprayCoins) ragdoll.TurnCoin();
        var playerObject = GameObject.FindWithTag("Player");
        if (!playerObject.Exists()) return;
        var status = playerObject.GetComponent<Status_Player>();
        var body = playerObject.GetComponent<Rigidbody>();
        var way = body != null ? new Vector3(body.Velocity.X, 0f, body.Velocity.Z) : Vector3.Zero;
        // Standing still, the character pushes it straight away from itself.
        if (way.LengthSquared() < 0.01f) way = Transform.Position - playerObject.Transform.Position;
        way.Y = 0f;
        way = MathX.NormalizedOrZero(way);
        float speed = status != null ? MathF.Max(0f, status.currentSpeed) : 0f;
        int level = status != null ? status.currentLevel : 1;
        float power = MathF.Min(speed * throwPerSpeed * (1f + throwPerLevel * Math.Max(0, level - 1)), fastestThrow);
        if (!ragdoll.trowed) power *= knockedShare;
        var velocity = way * power + new Vector3(0f, lift * (ragdoll.trowed ? 1f : knockedShare), 0f);
        var spinAxis = Vector3.Cross(MathX.Up, way);
        var main = GetComponent<Rigidbody>();
        bodies.Clear();
        ragdoll.Root.GetComponentsInChildren(bodies);
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].AddForce(velocity, ForceMode.VelocityChange);
            if (bodies[i] == main) bodies[i].AddTorque(spinAxis * tumble, ForceMode.VelocityChange);
        }
        bodies.Clear();
    }
}
