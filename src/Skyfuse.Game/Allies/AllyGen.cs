using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Puts the player's ally planes into the level. Unfinished: only the single-instance claim exists so far;
/// restoring the owned allies and spawning new ones come with the allies.
/// </summary>
public sealed class AllyGen : Behaviour
{
    public static AllyGen Instance;

    protected override void Awake() => SingleInstance.Claim(ref Instance, this);
}
