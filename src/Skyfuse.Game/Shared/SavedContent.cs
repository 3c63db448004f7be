using System.Globalization;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>A component that keeps something in the saved progress under a name of its own, or bounds what a
/// saved value can reach; it says so to <see cref="SavedContent"/> from its designer values alone.</summary>
public interface ISavedContent
{
    void Declare(SavedContent saves);
}

/// <summary>
/// What the content can put in the saved progress: the pads, shops and fields it names, and the most each can
/// reach, with the character's limits on foot. Read from every scene before play starts, so a save naming a
/// field no scene has, or a crowd larger than its field holds, is known for what it is. While some scene could
/// not be read (<see cref="Complete"/> false), names under the content's prefixes are kept on trust: a broken
/// file must not cost the player the progress it holds.
/// </summary>
public sealed class SavedContent
{
    readonly Dictionary<string, int> padPrices = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> shopOffers = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> crowds = new(StringComparer.Ordinal);

    /// <summary>False when a scene could not be read: its names are unknown.</summary>
    public bool Complete { get; private set; } = true;
    /// <summary>The highest level on foot purchases can reach; 0 while no scene has a character on foot.</summary>
    public int MaxFootLevel { get; private set; }
    /// <summary>The fastest the character on foot may run, in hundredths.</summary>
    public int MaxFootSpeed { get; private set; }
    /// <summary>The smallest and largest sizes (hundredths of its scale) the character can wear.</summary>
    public int MinFootSize { get; private set; } = int.MaxValue;
    public int MaxFootSize { get; private set; }

    public IReadOnlyDictionary<string, int> PadPrices => padPrices;
    public IReadOnlyDictionary<string, int> ShopOffers => shopOffers;
    public IReadOnlyDictionary<string, int> Crowds => crowds;

    /// <summary>Reads what every scene in <paramref name="scenes"/> declares; a scene that throws leaves the
    /// whole incomplete.</summary>
    public static SavedContent Gather(IEnumerable<Func<IReadOnlyList<GameObject>>> scenes)
    {
        var saves = new SavedContent();
        var found = new List<ISavedContent>();
        foreach (var scene in scenes)
        {
            IReadOnlyList<GameObject> roots;
            try { roots = scene(); }
            catch (ContentException) { saves.Complete = false; continue; }
            foreach (var root in roots)
            {
                found.Clear();
                root.GetComponentsInChildren(found, includeInactive: true);
                foreach (var c in found) c.Declare(saves);
            }
        }
        return saves;
    }

    /// <summary>A content with nothing saved by name: every named key is unknown.</summary>
    public static SavedContent None => new();

    public void Pad(string name, float price) => Most(padPrices, name, Ceil(price));
    public void Shop(string name, int offers) => Most(shopOffers, name, offers);
    public void Crowd(string name, int mostBought) => Most(crowds, name, mostBought);

    public void Character(int maxLevel, float maxSpeed)
    {
        MaxFootLevel = Math.Max(MaxFootLevel, maxLevel);
        MaxFootSpeed = Math.Max(MaxFootSpeed, Ceil(maxSpeed * 100f));
    }

    public void Sizes(float smallest, float largest)
    {
        MinFootSize = Math.Min(MinFootSize, Math.Max(1, (int)MathF.Floor(smallest * 100f)));
        MaxFootSize = Math.Max(MaxFootSize, Ceil(largest * 100f));
    }

    static int Ceil(float v) => float.IsFinite(v) ? (int)Math.Clamp(MathF.Ceiling(v), 0f, StoreKeys.MaxFigure) : StoreKeys.MaxFigure;

    // Two scenes may share a name (a pad in two levels): the larger limit stands for both.
    static void Most(Dictionary<string, int> map, string name, int value)
    {
        if (!StoreKeys.IsSaveName(name)) return;
        map[name] = map.TryGetValue(name, out var had) ? Math.Max(had, value) : value;
    }

    /// <summary>Of a shop offer's key suffix ("TownShop_2"), the shop's name and the offer.</summary>
    public static bool SplitOffer(string suffix, out string shop, out int offer)
    {
        shop = null;
        offer = -1;
        int cut = suffix.LastIndexOf('_');
        if (cut <= 0 || cut == suffix.Length - 1) return false;
        var digits = suffix.AsSpan(cut + 1);
        if (digits.Length > 4 || (digits.Length > 1 && digits[0] == '0')) return false;
        if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out offer)) return false;
        shop = suffix.Substring(0, cut);
        return true;
    }
}
