using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Makes a pop-up panel's offers buy: an offer's button calls <see cref="Buy"/> with its number; with enough
/// points the price is paid, the offer's hook fires and its price grows as the area says, otherwise the
/// refusal hook fires and nothing is paid. While the panel is open, each offer is shown locked or unlocked
/// through its hooks whenever what the balance covers changes.
/// </summary>
public sealed class PopUpOffers : Behaviour
{
    [Designer] PopUpBuyArea area;
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] FeedbackHook refuseFeel;
    /// <summary>Per offer: what shows it out of reach, and what shows it in reach again.</summary>
    [Designer] FeedbackHook[] lockOfferFeels;
    [Designer] FeedbackHook[] unlockOfferFeels;
    #pragma warning restore CS0649
    int purchases;
    // What each offer shows: 0 nothing yet, 1 unlocked, 2 locked.
    int[] shown;

    const int NotShown = 0, Unlocked = 1, Locked = 2;

    public int Purchases => purchases;

    /// <summary>Whether the offer shows itself locked (false before it first shows anything).</summary>
    public bool ShowsLocked(int offer) => shown != null && offer >= 0 && offer < shown.Length && shown[offer] == Locked;

    PopUpBuyArea Area => area ??= GetComponent<PopUpBuyArea>();

    Status_Player Status(PopUpBuyArea a)
    {
        var player = a.Player.Exists() ? a.Player : GameObject.FindWithTag("Player");
        return player != null ? player.GetComponent<Status_Player>() : null;
    }

    static int PriceOf(PopUpBuyArea a, int offer) => (int)MathF.Ceiling(a.Prices[offer]);

    [SceneOperation]
    public void Buy(int offer)
    {
        var a = Area;
        if (a == null) return;
        var prices = a.Prices;
        var status = Status(a);
        if (offer < 0 || offer >= prices.Count || status == null) { refuseFeel?.Fire(); return; }
        int price = PriceOf(a, offer);
        if (status.PointsBalance < price || a.SoldOut(offer)) { refuseFeel?.Fire(); return; }
        if (price > 0) status.RemovePoints(price);
        a.fireOffer(offer);
        a.raisePrice(offer);
        purchases++;
        RunFigures.Current?.Purchased();
        showReach(a, status);
    }

    // Cheap enough to look every frame: a few comparisons, and hooks only on a change.
    protected override void Update()
    {
        var a = Area;
        if (a == null || !a.IsOpen) { if (shown != null) Array.Clear(shown); return; }
        var status = Status(a);
        if (status != null) showReach(a, status);
    }

    void showReach(PopUpBuyArea a, Status_Player status)
    {
        int n = a.Prices.Count;
        if (shown == null || shown.Length != n) shown = new int[n];
        for (int i = 0; i < n; i++)
        {
            int want = status.PointsBalance >= PriceOf(a, i) && !a.SoldOut(i) ? Unlocked : Locked;
            if (shown[i] == want) continue;
            shown[i] = want;
            var hooks = want == Locked ? lockOfferFeels : unlockOfferFeels;
            if (hooks != null && i < hooks.Length) hooks[i]?.Fire();
        }
    }
}
