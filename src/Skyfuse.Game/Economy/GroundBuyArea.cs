using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// A pad on the ground that sells one thing for points. It shows what is left to pay and how much is paid,
/// keeps time while the character stands in it, and its pay step (<see cref="slowPay"/>, driven by
/// <see cref="PayWhileStanding"/>) charges a point at a time, throwing each point from the character into
/// the pad, until the price is used up; the next step completes the purchase. Then the pad rests until the
/// character steps off and on again, so one visit never drains the balance into the next sale.
/// A pad may sell one of a pop-up shop's offers (<c>shop</c>, <c>offer</c>): it then asks the shop's price for
/// it, and a sale fires the offer and makes it dearer exactly as buying it in the shop does.
/// </summary>
public sealed class GroundBuyArea : Behaviour, IContentChecked, ISavedContent
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] FeedbackHook onBuyFeel;
    [Designer] FeedbackHook onEachPayFeel;
    [Designer] TextLabel myPrice;
    [Designer] Slider myProgressbar;
    [Designer] GameObject pointPrefab;
    [Range(0, 1000000000)]
    [Designer] float price;
    [Range(0, 3600)]
    [Designer] float timetostart;
    [Range(0.01, 3600)]
    [Designer] float timetothrow;
    /// <summary>The pad's name in the saved progress; none keeps nothing.</summary>
    [Designer] string saveKey;
    /// <summary>The shop whose offer this pad sells, and the offer's number there; none: the pad's own price.</summary>
    [Designer] PopUpBuyArea shop;
    [Range(0, 64)]
    [Designer] int offer;
    #pragma warning restore CS0649
    float paid;
    bool restingUntilLeft;
    float timerstarts;
    float timerthrow;
    GameObject player;

    bool soldOut;

    /// <summary>What a pad shows once everything it gives is at its most.</summary>
    public const string SoldOutText = "MAX";

    /// <summary>What the thing sold costs now: the shop's price of the offer, or the pad's own.</summary>
    public float Price => shop != null && offer >= 0 && offer < shop.Prices.Count ? shop.Prices[offer] : price;
    /// <summary>What is left to pay for the sale under way.</summary>
    public float CurrentPrice => MathF.Max(0f, Price - paid);
    /// <summary>True from a completed sale until the character steps off the pad.</summary>
    public bool Resting => restingUntilLeft;
    /// <summary>Everything the pad gives is at its most: it takes no more points.</summary>
    public bool SoldOut => soldOut;
    public float StandTime => timerstarts;
    /// <summary>How long the character must stand on the pad to pay what is left, a point at a time.</summary>
    public float SecondsToPay => CurrentPrice * timetothrow;
    public float StartDelay => timetostart;

    protected override void Start()
    {
        player = GameObject.FindWithTag("Player");
        paid = 0f;
        var store = ProgressStore.Current;
        if (saved && store != null && store.HasKey(StoreKeys.PadLeft(saveKey)))
            paid = Price - Math.Clamp(store.GetInt(StoreKeys.PadLeft(saveKey)), 0f, Price);
        attDisplay();
    }

    bool saved => StoreKeys.IsSaveName(saveKey);

    void saveLeft()
    {
        if (saved) ProgressStore.Current?.SetInt(StoreKeys.PadLeft(saveKey), (int)MathF.Ceiling(CurrentPrice));
    }

    void ISavedContent.Declare(SavedContent saves)
    {
        // A pad selling a shop's offer asks the shop's price, which grows with every sale.
        if (saved) saves.Pad(saveKey, shop != null ? StoreKeys.MaxFigure : price);
    }

    void IContentChecked.CheckContent(ContentCheck check)
    {
        SaveName.Check(check, nameof(saveKey), saveKey);
    }

    void attDisplay()
    {
        float total = Price, left = CurrentPrice;
        if (myPrice.Exists()) myPrice.Text = soldOut ? SoldOutText : StatusText.Of(left);
        // A pad priced at nothing shows an empty bar rather than a division by zero.
        if (myProgressbar.Exists()) myProgressbar.Value = soldOut ? 1f : total != 0f ? 1f - left / total : 0f;
        shownTotal = total;
    }

    float shownTotal = -1f;

    // The shop may sell the same offer meanwhile and make it dearer, and what the pad gives can fill up through
    // another purchase (the shop's crowd): the pad looks every frame.
    protected override void Update()
    {
        bool full = shop != null ? shop.SoldOut(offer) : !PurchaseRoom.Left(onBuyFeel);
        if (full != soldOut)
        {
            soldOut = full;
            if (soldOut) timerstarts = 0f;
            attDisplay();
        }
        else if (shop != null && Price != shownTotal) attDisplay();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other != null && other.GameObject.CompareTag("Player")) paying();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other == null || !other.GameObject.CompareTag("Player")) return;
        timerstarts = 0f;
        restingUntilLeft = false;
    }

    void paying()
    {
        if (!restingUntilLeft && !soldOut) timerstarts += Time.DeltaTime;
    }

    internal void slowPay()
    {
        if (restingUntilLeft) return;
        if (soldOut) { timerstarts = 0f; return; }
        timerthrow += Time.DeltaTime;
        if (CurrentPrice <= 0f)
        {
            timerstarts = 0f;
            restingUntilLeft = true;
            paid = 0f;
            if (shop != null)
            {
                shop.fireOffer(offer);
                shop.raisePrice(offer);
            }
            saveLeft();
            onBuyFeel?.Fire();
            attDisplay();
            onBuy();
            return;
        }
        if (timerthrow > timetothrow)
        {
            // A character with nothing left is not charged: the pad waits for points.
            var status = player.Exists() ? player.GetComponent<Status_Player>() : null;
            if (status == null || status.PointsBalance < 1) return;
            onEachPayFeel?.Fire();
            paid += 1f;
            status.RemovePoints(1);
            saveLeft();
            attDisplay();
            if (pointPrefab != null)
            {
                var point = Instantiate(pointPrefab, player.Transform.Position, Transform.Rotation);
                var flight = point.GetComponent<Collectable>();
                if (flight != null) flight.tofollow = GameObject;
            }
            timerthrow = 0f;
        }
    }

    void onBuy()
    {
        Log.Info("comprado");
        RunFigures.Current?.Purchased();
    }
}
