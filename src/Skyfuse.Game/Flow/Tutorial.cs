using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Leads a first-time player through four prompts in turn: tap and release, buy a plane, buy a merge, buy
/// income. Which prompt is due comes from four flags in the saved progress and from whether the money covers
/// the next purchase; how a prompt looks is whatever the scene binds to its hook. A prompt's hook fires in
/// every physics step while it is due. Once the tutorial is complete its object removes itself on creation.
/// When the level is won or lost the prompts stop and <c>levelOver</c> fires once, so no hand points at a button
/// over the end screens.
/// </summary>
public sealed class Tutorial : Behaviour
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] FeedbackHook tapTutorial;
    [Designer] FeedbackHook newPlaneTutorial;
    [Designer] FeedbackHook mergeTutorial;
    [Designer] FeedbackHook incomeTutorial;
    [Designer] FeedbackHook levelOver;
    #pragma warning restore CS0649
    bool over;

    protected override void Awake()
    {
        if (ProgressStore.Current.HasKey(StoreKeys.TutorialComplete)) Destroy(GameObject);
    }

    protected override void Start()
    {
        if (!ProgressStore.Current.HasKey(StoreKeys.TapTutorial)) tapTutorial.Fire();
        var gm = GameManager.Instance;
        if (gm.Exists())
        {
            gm.WinPhaseFeel.AddListener(endPrompts);
            gm.LosePhaseFeel.AddListener(endPrompts);
        }
        var shop = Shop.Instance;
        if (!shop.Exists()) return;
        shop.buyPlane.AddListener(setNewPlaneTut);
        shop.buyMerge.AddListener(setNewMergeTut);
        shop.buyIncome.AddListener(setNewIncomeTut);
    }

    void endPrompts()
    {
        if (over) return;
        over = true;
        levelOver?.Fire();
    }

    void setNewPlaneTut() => ProgressStore.Current.SetInt(StoreKeys.NewPlaneTutorial, 1);
    void setNewMergeTut() => ProgressStore.Current.SetInt(StoreKeys.MergeTutorial, 1);
    void setNewIncomeTut() => ProgressStore.Current.SetInt(StoreKeys.TutorialComplete, 1);

    protected override void FixedUpdate()
    {
        if (over) return;
        var shop = Shop.Instance;
        var player = PlanePlayer.Instance;
        if (!shop.Exists() || !player.Exists()) return;
        var store = ProgressStore.Current;
        int money = player.Money;
        // Three separate tests: only money is looked at, not whether a merge is possible.
        if (store.HasKey(StoreKeys.TapTutorial) && !store.HasKey(StoreKeys.NewPlaneTutorial) && money >= shop.pricePlane)
            newPlaneTutorial.Fire();
        if (store.HasKey(StoreKeys.NewPlaneTutorial) && !store.HasKey(StoreKeys.MergeTutorial) && money >= shop.priceMerge)
            mergeTutorial.Fire();
        if (store.HasKey(StoreKeys.MergeTutorial) && !store.HasKey(StoreKeys.TutorialComplete) && money >= shop.priceIncome)
            incomeTutorial.Fire();
    }
}
