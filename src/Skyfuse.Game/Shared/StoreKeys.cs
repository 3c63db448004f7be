using System.Globalization;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>The keys of the saved progress, in one place, with the values play can give each.</summary>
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
    /// <summary>The town's hint has been shown: later visits start without it.</summary>
    public const string TownHint = "TownHint";
    /// <summary>The plane levels' one-time hints already shown, one bit each (see <see cref="PlaneHints"/>); the
    /// wipe after a win keeps it, as a hint told once is told.</summary>
    public const string HintsSeen = "HintsSeen";
    /// <summary>What the character on foot has bought: its level, its speed and damage (hundredths) and its
    /// size (hundredths of its scale).</summary>
    public const string FootLevel = "FootLevel";
    public const string FootSpeed = "FootSpeed";
    public const string FootDamage = "FootDamage";
    public const string FootSize = "FootSize";

    /// <summary>The highest level on foot any content may let play reach.</summary>
    public const int MaxFootLevel = 1000;

    /// <summary>Keys on foot named by the content (a pad, an offer, a generator), each under its own prefix.</summary>
    public const string PadLeftPrefix = "FootPadLeft.";
    public const string OfferPricePrefix = "FootOfferPrice.";
    public const string CrowdPrefix = "FootCrowd.";

    /// <summary>The price a ground pad has left to take.</summary>
    public static string PadLeft(string name) => PadLeftPrefix + name;
    /// <summary>The price an offer of a pop-up shop has come to.</summary>
    public static string OfferPrice(string name, int offer) => OfferPricePrefix + name + "_" + offer.ToString(CultureInfo.InvariantCulture);
    /// <summary>The walkers bought into a generator's field.</summary>
    public static string Crowd(string name) => CrowdPrefix + name;

    /// <summary>The most walkers a generator's field may have bought into it.</summary>
    public const int MaxCrowd = 1000;
    /// <summary>The largest price, or speed or damage in hundredths, a save may hold.</summary>
    public const int MaxFigure = 1000000000;

    /// <summary>The longest name content may give a saved pad, shop or generator.</summary>
    public const int MaxSaveNameLength = 32;

    /// <summary>A name content may give: letters, digits and underscores, not too long.</summary>
    public static bool IsSaveName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxSaveNameLength) return false;
        foreach (var c in name)
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_')) return false;
        return true;
    }

    /// <summary>Plane and ally levels a save may name. The content has fewer; the plane checks its own models
    /// when it starts, and an ally level without a template is never spawned.</summary>
    public const int MaxLevels = 32;

    /// <summary>
    /// Owned allies of one level. Each plane bought costs 1.4 times the last, so a level's prices pass the
    /// largest balance after some 60 purchases; a save with more than this did not come from play, and
    /// spawning it would stall the start.
    /// </summary>
    public const int MaxAlliesPerLevel = 64;

    /// <summary>The count of owned allies of one level lives under the level's decimal digits.</summary>
    public static string AllyCount(int level) => level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The keys and ranges any content could give, for tools and tests that have none.</summary>
    public static readonly IProgressRules Rules = new SavedRanges(null);

    /// <summary>The keys and ranges this content can give: named keys only for the pads, shops and fields it
    /// has, each within its own most.</summary>
    public static IProgressRules RulesFor(SavedContent content) => new SavedRanges(content);

    /// <summary>The slowest and fastest the character on foot may run (world units a second) in any content:
    /// below the one it hardly moves, past the other it passes through a fence between two physics steps.</summary>
    public const float MinFootSpeed = 1f, MaxFootSpeed = 30f;

    sealed class SavedRanges : IProgressRules
    {
        readonly SavedContent content;
        readonly bool trusted;

        public SavedRanges(SavedContent content)
        {
            this.content = content;
            // Without the content, or with part of it unreadable, any well-made name is kept.
            trusted = content == null || !content.Complete;
        }

        public string Check(string key, int value)
        {
            switch (key)
            {
                case Money: case Income: case IncomeGain: case CurrentScene: case FootPoints:
                    return Within(value, 0, int.MaxValue);
                case PriceIncome: case PricePlane: case PriceMerge:
                    return Within(value, 1, int.MaxValue);
                case PlayerLevel:
                    return Within(value, 0, MaxLevels - 1);
                case TapTutorial: case NewPlaneTutorial: case MergeTutorial: case TutorialComplete: case TownHint:
                    return value == 1 ? null : $"a flag is 1, not {value}";
                case HintsSeen:
                    return Within(value, 0, PlaneHints.AllSeen);
                case FootLevel:
                    return Within(value, 1, trusted || content.MaxFootLevel == 0 ? MaxFootLevel : content.MaxFootLevel);
                case FootSpeed:
                    return Within(value, (int)(MinFootSpeed * 100f), trusted || content.MaxFootSpeed == 0 ? (int)(MaxFootSpeed * 100f) : content.MaxFootSpeed);
                case FootDamage:
                    return Within(value, 0, MaxFigure);
                case FootSize:
                    return trusted || content.MaxFootSize == 0 ? Within(value, 1, 10000) : Within(value, content.MinFootSize, content.MaxFootSize);
            }
            if (Named(key, PadLeftPrefix)) return Limited(content?.PadPrices, key.Substring(PadLeftPrefix.Length), value, "pad", MaxFigure);
            if (Named(key, CrowdPrefix)) return Limited(content?.Crowds, key.Substring(CrowdPrefix.Length), value, "field of walkers", MaxCrowd);
            if (Named(key, OfferPricePrefix))
            {
                if (trusted) return Within(value, 0, MaxFigure);
                if (!SavedContent.SplitOffer(key.Substring(OfferPricePrefix.Length), out var shop, out var offer)
                    || !content.ShopOffers.TryGetValue(shop, out var offers))
                    return "no shop of the content has that name";
                return offer < offers ? Within(value, 0, MaxFigure) : $"the shop has {offers} offers";
            }
            if (IsAllyLevel(key)) return Within(value, 0, MaxAlliesPerLevel);
            return "the game has no such key";
        }

        string Limited(IReadOnlyDictionary<string, int> known, string name, int value, string what, int trustedMost)
        {
            if (trusted) return Within(value, 0, trustedMost);
            return known.TryGetValue(name, out var most) ? Within(value, 0, most) : $"no {what} of the content has that name";
        }

        static bool Named(string key, string prefix)
            => key.StartsWith(prefix, StringComparison.Ordinal) && IsSaveName(key.Substring(prefix.Length));

        // "0" to "31": decimal digits with no sign and no leading zero, as AllyCount writes them.
        static bool IsAllyLevel(string key)
        {
            if (key.Length == 0 || key.Length > 2 || (key.Length > 1 && key[0] == '0')) return false;
            foreach (var c in key) if (c < '0' || c > '9') return false;
            return int.Parse(key, CultureInfo.InvariantCulture) < MaxLevels;
        }

        static string Within(int value, int min, int max)
            => value < min ? $"{value} is below {min}" : value > max ? $"{value} is above {max}" : null;
    }
}
