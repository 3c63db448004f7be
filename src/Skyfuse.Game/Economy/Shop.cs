using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Sells what the player's money buys: income (a bonus on every later gain), a new ally plane, and a merge of
/// two planes into one of the next level. A purchase the money does not cover (or a merge with nothing to
/// merge) is refused through its refusal hook; a purchase that goes through raises that item's price by its
/// own factor. Prices and the income live in the saved progress. The three buy buttons are kept in step with
/// the money: each is locked or unlocked through its hooks when what it should show changes.
/// </summary>
public sealed class Shop : Behaviour
{
    public static Shop Instance => SingleInstance.Of<Shop>();

    public FeedbackHook buyIncome;
    public FeedbackHook buyPlane;
    public FeedbackHook buyMerge;
    public FeedbackHook dontBuyIncome;
    public FeedbackHook dontBuyPlane;
    public FeedbackHook dontBuyMerge;
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] FeedbackHook lockMergeButton;
    [Designer] FeedbackHook unlockMergeButton;
    [Designer] FeedbackHook lockPlaneButton;
    [Designer] FeedbackHook unlockPlaneButton;
    [Designer] FeedbackHook lockIncomeButton;
    [Designer] FeedbackHook unlockIncomeButton;
    [Range(0, 1000000000)]
    public int priceIncome;
    [Range(0, 1000000000)]
    public int pricePlane;
    [Range(0, 1000000000)]
    public int priceMerge;
    [Range(0, 100)]
    [Designer] float incomeMult;
    [Range(0, 100)]
    [Designer] float PlaneMult;
    [Range(0, 100)]
    [Designer] float MergeMult;
    [Designer] TextLabel incomePriceTxt;
    [Designer] TextLabel planePriceTxt;
    [Designer] TextLabel mergePriceTxt;
    #pragma warning restore CS0649
    bool mergeUnlocked = true;
    // The buttons are first shown when the shop starts, with its saved prices; a change of money or of what can
    // be merged before then has nothing to refresh yet.
    bool started;
    // What each button shows: 0 nothing yet, 1 unlocked, 2 locked.
    int canBuyIncomebyMoney;
    int canBuyMergebyMoney;
    int canBuyPlanebyMoney;

    const int NotShown = 0, Unlocked = 1, Locked = 2;

    /// <summary>Whether a merge can be started now (as of the last check).</summary>
    public bool MergeUnlocked => mergeUnlocked;

    protected override void Awake() => SingleInstance.Claim(this);

    protected override void Start()
    {
        loadPricesPrefs();
        started = true;
        VerifyMerge();
    }

    static PlanePlayer Player => PlanePlayer.Instance.Exists() ? PlanePlayer.Instance : null;

    static int Money => Player?.Money ?? 0;

    /// <summary>Takes the saved prices; a saved price of 0 or less means none, and the designer's price stays.</summary>
    public void loadPricesPrefs()
    {
        var store = ProgressStore.Current;
        int saved = store.GetInt(StoreKeys.PriceIncome);
        if (saved > 0) priceIncome = saved;
        saved = store.GetInt(StoreKeys.PricePlane);
        if (saved > 0) pricePlane = saved;
        saved = store.GetInt(StoreKeys.PriceMerge);
        if (saved > 0) priceMerge = saved;
        attPricesTxt();
    }

    void savePricesPrefs()
    {
        var store = ProgressStore.Current;
        store.SetInt(StoreKeys.PriceIncome, priceIncome);
        store.SetInt(StoreKeys.PricePlane, pricePlane);
        store.SetInt(StoreKeys.PriceMerge, priceMerge);
    }

    void attPricesTxt()
    {
        if (incomePriceTxt != null) incomePriceTxt.Text = Wallet.Text(priceIncome);
        if (planePriceTxt != null) planePriceTxt.Text = Wallet.Text(pricePlane);
        if (mergePriceTxt != null) mergePriceTxt.Text = Wallet.Text(priceMerge);
    }

    /// <summary>The income button: every purchase adds a bigger step to the income (2, 6, 12, 20, ...).</summary>
    [SceneOperation]
    public void BuyIncome()
    {
        var player = Player;
        if (player == null || player.Money < priceIncome)
        {
            dontBuyIncome.Fire();
            return;
        }
        var store = ProgressStore.Current;
        int gain = Wallet.Add(store.GetInt(StoreKeys.IncomeGain), 2);
        store.SetInt(StoreKeys.IncomeGain, gain);
        store.SetInt(StoreKeys.Income, Wallet.Add(store.GetInt(StoreKeys.Income), gain));
        // The price grows before the money goes, so the refresh the spending brings judges the new price.
        int price = priceIncome;
        priceIncome = GrownPrice(priceIncome, incomeMult);
        savePricesPrefs();
        attPricesTxt();
        player.RemoveMoney(price);
        buyIncome.Fire();
    }

    /// <summary>The plane button: a new level-0 ally joins.</summary>
    [SceneOperation]
    public void BuyPlane()
    {
        var player = Player;
        if (player == null || player.Money < pricePlane)
        {
            dontBuyPlane.Fire();
            return;
        }
        var gen = AllyGen.Instance;
        if (gen.Exists()) gen.GenerateAlly(0);
        int price = pricePlane;
        pricePlane = GrownPrice(pricePlane, PlaneMult);
        savePricesPrefs();
        attPricesTxt();
        player.RemoveMoney(price);
        buyPlane.Fire();
    }

    /// <summary>The merge button: two planes of one level start fusing into one of the next.</summary>
    [SceneOperation]
    public void BuyMerge()
    {
        var player = Player;
        if (player == null || player.Money < priceMerge || !mergeUnlocked)
        {
            dontBuyMerge.Fire();
            return;
        }
        // Pay only for a merge that really started; if the search finds nothing after all, the press is
        // refused like any other, and the button is brought back in line with what can be merged.
        if (!player.Merge(true))
        {
            dontBuyMerge.Fire();
            VerifyMerge();
            return;
        }
        // What can be merged next is known once this merge has begun, and the price has grown: the spending's
        // refresh shows both.
        int price = priceMerge;
        priceMerge = GrownPrice(priceMerge, MergeMult);
        savePricesPrefs();
        attPricesTxt();
        mergeUnlocked = player.Merge(false);
        player.RemoveMoney(price);
        buyMerge.Fire();
    }

    /// <summary>Asks whether a merge is possible now (a dry run), then refreshes the buttons.</summary>
    public void VerifyMerge()
    {
        var player = Player;
        mergeUnlocked = player != null && player.Merge(false);
        MoneyCount();
    }

    /// <summary>Brings the buy buttons in step with the player's money: income, merge, plane. The wallet calls it
    /// on every change of the balance.</summary>
    public void MoneyCount()
    {
        if (!started) return;
        int money = Money;
        if (money >= priceIncome && canBuyIncomebyMoney != Unlocked)
        {
            Log.Info("income OPEN");
            unlockIncomeButton.Fire();
            canBuyIncomebyMoney = Unlocked;
        }
        else if (money < priceIncome && canBuyIncomebyMoney != Locked)
        {
            Log.Info("income CLOSED");
            lockIncomeButton.Fire();
            canBuyIncomebyMoney = Locked;
        }

        if (money >= priceMerge && canBuyMergebyMoney != Unlocked && mergeUnlocked)
        {
            Log.Info("merge OPEN");
            unlockMergeButton.Fire();
            canBuyMergebyMoney = Unlocked;
        }
        else if ((money < priceMerge && canBuyMergebyMoney != Locked) || !mergeUnlocked)
        {
            Log.Info("merge CLOSED");
            lockMergeButton.Fire();
            canBuyMergebyMoney = Locked;
        }

        if (money >= pricePlane && canBuyPlanebyMoney != Unlocked)
        {
            Log.Info("plane OPEN");
            unlockPlaneButton.Fire();
            canBuyPlanebyMoney = Unlocked;
        }
        else if (money < pricePlane && canBuyPlanebyMoney != Locked)
        {
            Log.Info("plane CLOSED");
            lockPlaneButton.Fire();
            canBuyPlanebyMoney = Locked;
        }
    }

    /// <summary>
    /// The next price: factor times price in single precision, rounded to the nearest whole number with
    /// halves to the even one (3 × 1.5 = 4.5 gives 4). A price that would leave the 32-bit range stops at its
    /// end rather than wrapping round to a negative (free) price.
    /// </summary>
    public static int GrownPrice(int price, float factor)
    {
        float grown = MathF.Round(factor * (float)price, MidpointRounding.ToEven);
        if (!(grown < 2147483648f)) return int.MaxValue;
        if (grown <= -2147483648f) return int.MinValue;
        return (int)grown;
    }
}
