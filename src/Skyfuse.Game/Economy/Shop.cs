using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// The shop of the level. Unfinished: only the single-instance claim and the two refresh calls the plane
/// makes exist so far; prices, purchases and the button states come with the shop itself.
/// </summary>
public sealed class Shop : Behaviour
{
    public static Shop Instance;

    protected override void Awake() => SingleInstance.Claim(ref Instance, this);

    /// <summary>Brings the buy buttons in step with the player's money.</summary>
    public void MoneyCount() { }

    /// <summary>Asks whether a merge is possible now, then refreshes the buttons.</summary>
    public void VerifyMerge() => MoneyCount();
}
