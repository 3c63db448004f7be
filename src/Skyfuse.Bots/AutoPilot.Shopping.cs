using Skyfuse.Engine;
using Skyfuse.Game;

namespace Skyfuse.Bots;

public sealed partial class AutoPilot
{
    const float ShopPause = 0.6f;            // seconds between two purchases, so every change has been shown

    enum Purchase { None, Plane, Merge, Income }

    readonly List<Button> shopButtons = new();
    Button planeButton, mergeButton, incomeButton;
    bool shopSearched;
    float shopClock;
    int shopStage;           // 0 idle, 1 pointer went down on the button, 2 released
    Button shopping;

    /// <summary>Presses of each buy button in this run (for logs and tests).</summary>
    public int PlanePresses { get; private set; }
    public int MergePresses { get; private set; }
    public int IncomePresses { get; private set; }

    void ForgetShop()
    {
        planeButton = mergeButton = incomeButton = null;
        shopSearched = false;
        shopStage = 0;
        shopping = null;
        shopClock = 0f;
    }

    /// <summary>
    /// Buys with a press and a release on the buy button, as a finger would. A merge comes first: while one is
    /// possible the bot saves for it. Otherwise it buys a plane when it can, and income when that is the
    /// cheaper of the two. True while a purchase is under way (the stick is let go meanwhile).
    /// </summary>
    bool Shopping(World world, InputState input, PlanePlayer player, float dt)
    {
        var shop = Shop.Instance;
        if (!shop.Exists()) return false;
        if (!shopSearched) FindShopButtons(world);

        switch (shopStage)
        {
            case 1:
                input.PointerUp(UISystem.CenterOf(shopping));
                shopStage = 2;
                return true;
            case 2:
                Count(shopping);
                shopStage = 0;
                shopping = null;
                shopClock = 0f;
                return false;
        }

        shopClock += dt;
        if (shopClock < ShopPause) return false;
        var button = ButtonFor(Choose(shop, player.Money));
        if (button == null || !button.IsActiveAndEnabled || !button.Interactable) return false;
        // Lifting the finger off the stick to reach the button is a release like any other.
        if (hand.Holding)
        {
            LetGo(input);
            return true;
        }
        shopping = button;
        input.PointerDown(UISystem.CenterOf(button));
        shopStage = 1;
        return true;
    }

    static Purchase Choose(Shop shop, int money)
    {
        if (shop.MergeUnlocked) return money >= shop.priceMerge ? Purchase.Merge : Purchase.None;
        if (money >= shop.pricePlane) return Purchase.Plane;
        if (money >= shop.priceIncome && shop.priceIncome < shop.pricePlane) return Purchase.Income;
        return Purchase.None;
    }

    Button ButtonFor(Purchase p) => p switch
    {
        Purchase.Plane => planeButton,
        Purchase.Merge => mergeButton,
        Purchase.Income => incomeButton,
        _ => null,
    };

    void Count(Button pressed)
    {
        if (pressed == planeButton) PlanePresses++;
        else if (pressed == mergeButton) MergePresses++;
        else if (pressed == incomeButton) IncomePresses++;
    }

    // The buy buttons are the ones a player finds by their captions.
    void FindShopButtons(World world)
    {
        shopSearched = true;
        shopButtons.Clear();
        world.FindComponents(shopButtons);
        foreach (var b in shopButtons)
        {
            if (Captions.Reads(b, "PLANE")) planeButton = b;
            else if (Captions.Reads(b, "MERGE")) mergeButton = b;
            else if (Captions.Reads(b, "INCOME")) incomeButton = b;
        }
    }
}
