using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// A spot that opens a purchase panel with its offers' prices while the character stands in it. The panel's
/// close button hides it until the character walks in again. <see cref="PopUpOffers"/> makes the offers'
/// buttons buy. An offer bought again costs more when content gives it a growth; with a <see cref="saveKey"/>
/// the prices reached are saved, so a restart does not sell cheaper. What the panel would cover (a hint) is
/// hidden while it is open and comes back when it closes.
/// </summary>
public sealed class PopUpBuyArea : Behaviour, IContentChecked, ISavedContent
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] FeedbackHook[] onBuyFeels;
    [Designer] GameObject entireUI;
    [Range(0, 1000000000)]
    [Designer] float[] prices;
    [Designer] TextLabel[] priceTexts;
    /// <summary>Each offer's price is multiplied by its growth when bought (none or 1: the price stays).</summary>
    [Range(0, 100)]
    [Designer] float[] priceGrowth;
    /// <summary>The shop's name in the saved progress; none keeps nothing.</summary>
    [Designer] string saveKey;
    /// <summary>Objects the open panel would overlap.</summary>
    [Designer] GameObject[] hideWhileOpen;
    #pragma warning restore CS0649
    bool[] hidden;
    GameObject player;

    public IReadOnlyList<float> Prices => prices ?? Array.Empty<float>();
    public GameObject Panel => entireUI;
    public GameObject Player => player;
    public bool IsOpen => entireUI.Exists() && entireUI.ActiveSelf;

    bool saved => StoreKeys.IsSaveName(saveKey);

    /// <summary>Everything the offer gives is at its most: it is not sold.</summary>
    public bool SoldOut(int offer)
        => onBuyFeels != null && offer >= 0 && offer < onBuyFeels.Length && !PurchaseRoom.Left(onBuyFeels[offer]);

    void ISavedContent.Declare(SavedContent saves)
    {
        if (saved) saves.Shop(saveKey, prices?.Length ?? 0);
    }

    // The saved prices come back before any Start, so a pad that sells one of these offers finds the price
    // reached, not the designer's.
    protected override void Awake() => loadPrices();

    protected override void Start()
    {
        player = GameObject.FindWithTag("Player");
        attPrices();
    }

    void loadPrices()
    {
        var store = ProgressStore.Current;
        if (!saved || store == null || prices == null) return;
        for (int i = 0; i < prices.Length; i++)
        {
            var key = StoreKeys.OfferPrice(saveKey, i);
            // A saved price below the designer's came from another version of the shop: the designer's stands.
            if (store.HasKey(key)) prices[i] = MathF.Max(prices[i], store.GetInt(key));
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.GameObject.CompareTag("Player")) return;
        attPrices();
        if (entireUI != null) entireUI.SetActive(true);
        hideCovered();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other == null || !other.GameObject.CompareTag("Player")) return;
        attPrices();
        if (entireUI != null) entireUI.SetActive(false);
        showCovered();
    }

    void attPrices()
    {
        if (priceTexts == null) return;
        // A label without a price keeps its text (content warns about the mismatch).
        int n = Math.Min(priceTexts.Length, prices?.Length ?? 0);
        for (int i = 0; i < n; i++)
            if (priceTexts[i].Exists()) priceTexts[i].Text = SoldOut(i) ? GroundBuyArea.SoldOutText : StatusText.Of(prices[i]);
    }

    void hideCovered()
    {
        if (hideWhileOpen == null) return;
        hidden ??= new bool[hideWhileOpen.Length];
        for (int i = 0; i < hideWhileOpen.Length; i++)
        {
            var o = hideWhileOpen[i];
            if (!o.Exists() || !o.ActiveSelf) continue;
            o.SetActive(false);
            hidden[i] = true;
        }
    }

    // Only what the panel hid comes back: a hint that had run its time stays gone.
    void showCovered()
    {
        if (hidden == null) return;
        for (int i = 0; i < hidden.Length; i++)
        {
            if (!hidden[i]) continue;
            hidden[i] = false;
            if (hideWhileOpen[i].Exists()) hideWhileOpen[i].SetActive(true);
        }
    }

    [SceneOperation]
    public void CloseButton()
    {
        if (entireUI != null) entireUI.SetActive(false);
        showCovered();
    }

    void IContentChecked.CheckContent(ContentCheck check)
    {
        int labels = priceTexts?.Length ?? 0, count = prices?.Length ?? 0;
        if (count < labels)
            check.Warn(nameof(prices), $"{labels} price labels but only {count} prices: the labels past the last price keep their text");
        SaveName.Check(check, nameof(saveKey), saveKey);
    }

    /// <summary>Fires the hook of one offer; false when the offer has none.</summary>
    internal bool fireOffer(int i)
    {
        if (onBuyFeels == null || i < 0 || i >= onBuyFeels.Length) return false;
        onBuyFeels[i]?.Fire();
        return true;
    }

    /// <summary>After a purchase: the offer's next price, shown and saved.</summary>
    internal void raisePrice(int i)
    {
        if (prices == null || i < 0 || i >= prices.Length) return;
        float growth = priceGrowth != null && i < priceGrowth.Length ? priceGrowth[i] : 1f;
        if (growth > 1f) prices[i] = MathF.Min(MathF.Ceiling(prices[i] * growth), StoreKeys.MaxFigure);
        if (saved) ProgressStore.Current?.SetInt(StoreKeys.OfferPrice(saveKey, i), (int)MathF.Ceiling(prices[i]));
        attPrices();
    }
}
