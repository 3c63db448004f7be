using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// A spot that opens a purchase panel with its offers' prices while the character stands in it. The panel's
/// close button hides it until the character walks in again. <see cref="PopUpOffers"/> makes the offers'
/// buttons buy.
/// </summary>
public sealed class PopUpBuyArea : Behaviour, IContentChecked
{
    [Designer] FeedbackHook[] onBuyFeels;
    [Designer] GameObject entireUI;
    [Range(0, 1000000000)]
    [Designer] float[] prices;
    [Designer] TextLabel[] priceTexts;
    GameObject player;

    public IReadOnlyList<float> Prices => prices ?? Array.Empty<float>();
    public GameObject Panel => entireUI;
    public GameObject Player => player;

    protected override void Start() => player = GameObject.FindWithTag("Player");

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.GameObject.CompareTag("Player")) return;
        attPrices();
        if (entireUI != null) entireUI.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other == null || !other.GameObject.CompareTag("Player")) return;
        attPrices();
        if (entireUI != null) entireUI.SetActive(false);
    }

    void attPrices()
    {
        if (priceTexts == null) return;
        // A label without a price keeps its text (content warns about the mismatch).
        int n = Math.Min(priceTexts.Length, prices?.Length ?? 0);
        for (int i = 0; i < n; i++)
            if (priceTexts[i].Exists()) priceTexts[i].Text = StatusText.Of(prices[i]);
    }

    [SceneOperation]
    public void CloseButton()
    {
        if (entireUI != null) entireUI.SetActive(false);
    }

    void IContentChecked.CheckContent(ContentCheck check)
    {
        int labels = priceTexts?.Length ?? 0, count = prices?.Length ?? 0;
        if (count < labels)
            check.Warn(nameof(prices), $"{labels} price labels but only {count} prices: the labels past the last price keep their text");
    }

    /// <summary>Fires the hook of one offer; false when the offer has none.</summary>
    internal bool fireOffer(int i)
    {
        if (onBuyFeels == null || i < 0 || i >= onBuyFeels.Length) return false;
        onBuyFeels[i]?.Fire();
        return true;
    }
}
