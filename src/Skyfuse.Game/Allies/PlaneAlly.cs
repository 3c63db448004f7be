using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// An ally plane on the player's side. Unfinished: flight, fire and merging come with the allies; what is here
/// is what enemy planes already rely on (its level, whether it is merging, and ramming an enemy).
/// </summary>
public sealed class PlaneAlly : Behaviour
{
    [Designer] FeedbackHook collideEnemy;
    public int Level;
    [Designer] int collisionDamage;
    public bool isStarting;
    public bool IsMerging;
    public bool merged;

    /// <summary>An enemy plane touched this ally: the enemy takes the ram's damage, the ally none.</summary>
    public void CollideEnemy(EnemieNormal target)
    {
        collideEnemy?.Fire();
        if (target.Exists()) target.TakeDmg(collisionDamage);
    }
}
