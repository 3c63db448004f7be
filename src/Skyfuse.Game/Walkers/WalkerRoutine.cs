using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// What a walker does by itself: patrols at a share of its status's current speed and looks ahead every
/// frame; once it sees the character it runs for the nearest exit at its full current speed and escapes
/// through it. Its sight cone is rebuilt while the walker is on screen. Getting up, it stands still.
/// </summary>
public sealed class WalkerRoutine : Behaviour
{
    /// <summary>Share of the current speed used while patrolling.</summary>
    [Range(0, 10)]
    [Designer] float patrolPace = 0.5f;
    /// <summary>However often it is slowed, a walker keeps at least this speed.</summary>
    [Range(0, 1000)]
    [Designer] float slowestSpeed = 0.5f;
    /// <summary>Seconds it keeps fleeing after it last saw the character.</summary>
    [Range(0, 3600)]
    [Designer] float fleeMemory = 6f;
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    /// <summary>The walker's body as drawn: the cone is rebuilt only while this is seen by the camera.</summary>
    [Designer] MeshRenderer onScreen;
    #pragma warning restore CS0649
    /// <summary>Animator float that follows the walker's speed.</summary>
    [Designer] string runSpeedKey = "Speed";
    Enemy_Basics walker;
    Status_Enemy status;
    float fleeLeft;
    Transform exitTarget;
    float pace = 1f;
    readonly List<Exit> exits = new();

    public bool Fleeing => fleeLeft > 0f;
    public Transform FleeingTo => exitTarget;

    protected override void Start()
    {
        walker = GetComponent<Enemy_Basics>();
        status = GetComponent<Status_Enemy>();
        // The animator's key is made now, with the walker, rather than in the middle of play.
        if (walker?.Anim != null && !string.IsNullOrEmpty(runSpeedKey)) walker.Anim.SetFloat(runSpeedKey, 0f);
    }

    /// <summary>Ground that holds a walker back while it is inside (mud, a puddle): a share of its speed.</summary>
    internal void Wade(float share) => pace = Math.Clamp(share, 0f, 1f);
    internal void LeaveWading() => pace = 1f;

    protected override void Update()
    {
        if (walker == null) return;
        var agent = walker.Agent;
        if (walker.Grabbed)
        {
            if (agent != null) agent.IsStopped = true;
            return;
        }
        if (agent != null) agent.IsStopped = false;
        walker.fov();
        if (walker.Chasing)
        {
            if (fleeLeft <= 0f) exitTarget = nearestExit();
            fleeLeft = fleeMemory;
        }
        else if (fleeLeft > 0f) fleeLeft -= Time.DeltaTime;

        float speed = MathF.Max(status != null ? status.currentSpeed : 0f, slowestSpeed) * pace;
        if (fleeLeft > 0f && exitTarget.Exists())
        {
            if (agent != null)
            {
                agent.Speed = speed;
                agent.Destination = exitTarget.Position;
            }
        }
        else
        {
            if (agent != null) agent.Speed = speed * patrolPace;
            walker.patrol();
        }
        if (onScreen == null || onScreen.IsVisible) walker.drawFieldOfView();
        var anim = walker.Anim;
        if (anim != null && !string.IsNullOrEmpty(runSpeedKey)) anim.SetFloat(runSpeedKey, agent != null ? agent.Velocity.Length() : 0f);
    }

    Transform nearestExit()
    {
        exits.Clear();
        GameObject.World?.FindComponents(exits);
        Transform best = null;
        float bestD = float.MaxValue;
        var p = Transform.Position;
        for (int i = 0; i < exits.Count; i++)
        {
            float d = Vector3.DistanceSquared(p, exits[i].Transform.Position);
            if (d < bestD) { bestD = d; best = exits[i].Transform; }
        }
        exits.Clear();
        return best;
    }
}
