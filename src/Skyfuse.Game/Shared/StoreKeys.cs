namespace Skyfuse.Game;

/// <summary>The keys of the saved progress, in one place.</summary>
public static class StoreKeys
{
    public const string Money = "Money";
    public const string Income = "Income";
    public const string IncomeGain = "IncomeGain";
    public const string PlayerLevel = "PlayerLevel";
    public const string CurrentScene = "CurrentScene";
    public const string PriceIncome = "priceIncome";
    public const string PricePlane = "pricePlane";
    public const string PriceMerge = "priceMerge";
    public const string TapTutorial = "TapTutorial";
    public const string NewPlaneTutorial = "NewPlaneTutorial";
    public const string MergeTutorial = "MergeTutorial";
    public const string TutorialComplete = "TutorialComplete";
    /// <summary>The character's points balance in the levels on foot.</summary>
    public const string FootPoints = "FootPoints";

    /// <summary>The count of owned allies of one level lives under the level's decimal digits.</summary>
    public static string AllyCount(int level) => level.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
