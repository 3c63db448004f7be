using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// A projectile that hurts the player's plane when it touches it, as the boss's orbs do: once per flight, never
/// through a boost (a dash passes through fire as it passes through rams), and the shot is spent on the hit:
/// <c>hitFeel</c> fires and the shot ends (back to the level's pool, or removed).
/// </summary>
public sealed class HurtsPlayer : Behaviour
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Range(0, 1000000)]
    [Designer] int damage;
    #pragma warning restore CS0649
    [Designer] FeedbackHook hitFeel = new();
    bool spent;

    public int Damage => damage;

    protected override void OnEnable() => spent = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other != null) Touch(other.GameObject);
    }

    /// <summary>Something entered the shot; only the player's plane, outside a boost, is hurt.</summary>
    internal void Touch(GameObject other)
    {
        if (spent || other == null || !other.CompareTag("Player")) return;
        var player = PlanePlayer.Instance;
        if (!player.Exists() || player.isDead || player.timerBoostCurrentDuration != 0f) return;
        spent = true;
        player.TakeDamage(damage);
        hitFeel?.Fire();
        Pool.ReleaseLater(GameObject);
    }
}
