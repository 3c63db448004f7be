namespace Skyfuse.Engine;

// Menus are trees in ui/, read like templates (their references start at the menu's root) and copied into the
// scene on screen when they first open there.
public sealed partial class ContentLoader : IMenuSource
{
    public const string UiFolder = "ui";

    readonly Dictionary<string, TemplateEntry> menus = new(StringComparer.Ordinal);

    /// <summary>Names of every menu file of ui/.</summary>
    public IEnumerable<string> MenuNames => FilesUnder(UiFolder).ToList();

    static string MenuFile(string name) => UiFolder + "/" + name + ".json";

    public bool HasMenu(string name) => IsSafeName(name) && Exists(MenuFile(name));

    public GameObject MenuTree(string name)
    {
        if (!HasMenu(name))
            throw new ContentException(IsSafeName(name) ? MenuFile(name) : UiFolder + "/", "$", $"expected the name of a menu (a file in ui/), found {JsonText.Quote(name)}{JsonText.Hint(name, MenuNames)}");
        return Tree(menus, name, MenuFile(name));
    }

    /// <summary>Reads every menu, so a bad one shows at start-up rather than when it first opens. Throws
    /// <see cref="ContentException"/> with every problem found.</summary>
    public void CheckMenus()
    {
        var errors = new ErrorList();
        foreach (var n in MenuNames)
        {
            try { MenuTree(n); }
            catch (ContentException e) { errors.AddRange(e.Errors); }
        }
        errors.ThrowIfAny();
    }
}
