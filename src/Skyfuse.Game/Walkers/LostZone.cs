using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Water, a pit, a truck: a ragdoll that lands in it is declared dead (it never gets up and leaves its
/// generator's count) and is removed a few seconds later.
/// </summary>
public sealed class LostZone : Behaviour
{
    [Range(0, 3600)]
    [Designer] float removeAfter = 3f;
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] FeedbackHook lostFeel;
    #pragma warning restore CS0649

    protected override void OnTriggerEnter(Collider other)
    {
        var ragdoll = other != null ? other.GetComponentInParent<EnemyRagdoll>() : null;
        // Every limb enters on its own: the first one counts.
        if (ragdoll == null || ragdoll.IsDead || ragdoll.HasGotUp) return;
        ragdoll.Die();
        lostFeel?.Fire();
        Destroy(ragdoll.Root, removeAfter);
    }
}
