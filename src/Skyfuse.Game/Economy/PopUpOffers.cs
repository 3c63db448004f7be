using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Makes a pop-up panel's offers buy: an offer's button calls <see cref="Buy"/> with its number; with enough
/// points the price is paid and the offer's hook fires, otherwise the refusal hook fires and nothing is paid.
/// </summary>
public sealed class PopUpOffers : Behaviour
{
    [Designer] PopUpBuyArea area;
    [Designer] FeedbackHook refuseFeel;
    int purchases;

    public int Purchases => purchases;

    [SceneOperation]
    public void Buy(int offer)
    {
        var a = area ?? GetComponent<PopUpBuyArea>();
        if (a == null) return;
        var prices = a.Prices;
        var player = a.Player.Exists() ? a.Player : GameObject.FindWithTag("Player");
        var status = player != null ? player.GetComponent<Status_Player>() : null;
        if (offer < 0 || offer >= prices.Count || status == null) { refuseFeel?.Fire(); return; }
        int price = (int)MathF.Ceiling(prices[offer]);
        if (status.PointsBalance < price) { refuseFeel?.Fire(); return; }
        if (price > 0) status.RemovePoints(price);
        a.fireOffer(offer);
        purchases++;
        var stats = RunStats.Current;
        if (stats != null) stats.Purchases++;
    }
}
