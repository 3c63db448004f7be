using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// On each limb of a ragdoll: passes the limb's lasting contacts to the ragdoll up its parents, so a body
/// held down by any limb stays down.
/// </summary>
public sealed class RagdollContactRelay : Behaviour
{
    EnemyRagdoll ragdoll;

    protected override void Start() => ragdoll = GetComponentInParent<EnemyRagdoll>();

    protected override void OnCollisionStay(Collision collision) => Relay(collision?.GameObject);

    internal void Relay(GameObject other)
    {
        ragdoll ??= GetComponentInParent<EnemyRagdoll>();
        if (ragdoll != null && ragdoll.GameObject != GameObject) ragdoll.holdDown(other);
    }
}
