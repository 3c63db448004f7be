using Skyfuse.Engine;

namespace Skyfuse.Game;

public sealed partial class Enemy_Basics
{
    /// <summary>The coin templates this walker sprays.</summary>
    public IReadOnlyList<GameObject> CoinPrefabs => _coinPrefabs;

    protected override void OnCollisionEnter(Collision collision) => Contact(collision?.GameObject);

    /// <summary>Another body touched the walker: the character, or a thrown ragdoll, knocks it over once.</summary>
    internal void Contact(GameObject other)
    {
        if (other == null) return;
        if (other.CompareTag("Player") && !alreadyHitted)
        {
            TurnRagdoll(true);
            alreadyHitted = true;
        }
        // A ragdoll's limbs are objects of their own under its root, so the ragdoll is looked for up the parents.
        var ragdoll = other.GetComponentInParent<EnemyRagdoll>();
        if (ragdoll != null && ragdoll.trowed && !alreadyHitted)
        {
            TurnRagdoll(false);
            alreadyHitted = true;
        }
    }

    [SceneOperation]
    public void TurnRagdoll(bool claw)
    {
        if (ragdollprefab != null)
        {
            var copy = Instantiate(ragdollprefab, Transform.Position, Transform.Rotation);
            var ragdoll = copy.GetComponentInChildren<EnemyRagdoll>(true);
            if (ragdoll != null && claw) ragdoll.trowed = true;
            // The body keeps the walker's place in its generator's count, so the walker that gets up from it
            // can give that place back when it escapes.
            if (ragdoll != null) ragdoll.spawnedBy = GetComponent<Status_Enemy>()?.mygen;
        }
        RunFigures.Current?.Knocked();
        Destroy(GameObject);
    }

    [SceneOperation]
    public void GetUp()
    {
        grabbed = true;
        if (anim != null && !string.IsNullOrEmpty(getUpAnimKey)) anim.SetTrigger(getUpAnimKey);
        if (getUpFeel != null) getUpFeel.Play();
        if (rb != null) rb.Constraints = RigidbodyConstraints.FreezeAll;
    }

    [SceneOperation]
    public void TurnGetUpCooldown()
    {
        if (rb != null) rb.Constraints = RigidbodyConstraints.FreezeRotation;
        grabbed = false;
        alreadyHitted = false;
    }

    [SceneOperation]
    public void TurnCoin() => CoinSpray.Spray(_coinPrefabs, Transform);

    void IContentChecked.CheckContent(ContentCheck check)
    {
        var problem = CoinSpray.Check(_coinPrefabs);
        if (problem != null) check.Error(nameof(_coinPrefabs), problem);
    }
}
