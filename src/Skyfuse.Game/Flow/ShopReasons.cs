using System.Globalization;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Says why a shop button cannot be used, or what it does, where the price alone does not: "NO PAIR" on the
/// merge button while no two planes can merge, and on the income button what the next purchase adds to every
/// kill.
/// </summary>
public sealed class ShopReasons : Behaviour
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] GameObject mergeReason;
    [Designer] TextLabel incomeReason;
    #pragma warning restore CS0649
    int shownGain = -1;

    public const string NoPair = "NO PAIR";

    /// <summary>The merge button's reason, or null when it needs none (a pair exists; money alone shows in the price).</summary>
    public static string MergeReason(bool mergePossible) => mergePossible ? null : NoPair;

    /// <summary>What the next income purchase adds to every kill: the gain grows by 2 with each purchase.</summary>
    public static int NextIncomeGain(int storedGain) => Wallet.Saturate((long)storedGain + 2);

    public static string IncomeText(int gain) => "+$" + gain.ToString(CultureInfo.InvariantCulture) + " PER KILL";

    protected override void Update()
    {
        var shop = Shop.Instance;
        if (!shop.Exists()) return;
        bool noPair = MergeReason(shop.MergeUnlocked) != null;
        if (mergeReason != null && mergeReason.ActiveSelf != noPair) mergeReason.SetActive(noPair);
        int gain = NextIncomeGain(ProgressStore.Current.GetInt(StoreKeys.IncomeGain));
        if (incomeReason != null && gain != shownGain)
        {
            incomeReason.Text = IncomeText(gain);
            shownGain = gain;
        }
    }
}
