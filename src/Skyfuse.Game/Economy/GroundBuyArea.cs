using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// A pad on the ground that sells one thing for points. It shows what is left to pay and how much is paid,
/// keeps time while the character stands in it, and its pay step (<see cref="slowPay"/>, driven by
/// <see cref="PayWhileStanding"/>) charges a point at a time, throwing each point from the character into
/// the pad, until the price is used up; the next step completes the purchase and the pad sells again.
/// </summary>
public sealed class GroundBuyArea : Behaviour, IContentChecked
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
    #pragma warning restore CS0649
    float currentprice;
    float timerstarts;
    float timerthrow;
    GameObject player;

    public float Price => price;
    public float CurrentPrice => currentprice;
    public float StandTime => timerstarts;
    public float StartDelay => timetostart;

    protected override void Start()
    {
        player = GameObject.FindWithTag("Player");
        currentprice = price;
        var store = ProgressStore.Current;
        if (saved && store != null && store.HasKey(StoreKeys.PadLeft(saveKey)))
            currentprice = Math.Clamp(store.GetInt(StoreKeys.PadLeft(saveKey)), 0f, price);
        attDisplay();
    }

    bool saved => StoreKeys.IsSaveName(saveKey);

    void saveLeft()
    {
        if (saved) ProgressStore.Current?.SetInt(StoreKeys.PadLeft(saveKey), (int)MathF.Ceiling(MathF.Max(0f, currentprice)));
    }

    void IContentChecked.CheckContent(ContentCheck check)
    {
        SaveName.Check(check, nameof(saveKey), saveKey);
    }

    void attDisplay()
    {
        if (myPrice.Exists()) myPrice.Text = StatusText.Of(currentprice);
        // A pad priced at nothing shows an empty bar rather than a division by zero.
        if (myProgressbar.Exists()) myProgressbar.Value = price != 0f ? 1f - currentprice / price : 0f;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other != null && other.GameObject.CompareTag("Player")) paying();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other != null && other.GameObject.CompareTag("Player")) timerstarts = 0f;
    }

    void paying() => timerstarts += Time.DeltaTime;

    internal void slowPay()
    {
        timerthrow += Time.DeltaTime;
        if (currentprice <= 0f)
        {
            timerstarts = 0f;
            currentprice = price;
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
            currentprice -= 1f;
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
