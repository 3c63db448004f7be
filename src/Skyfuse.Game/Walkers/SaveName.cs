using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>The content check of a name that a pad, shop or field is saved under.</summary>
static class SaveName
{
    public static void Check(ContentCheck check, string field, string name)
    {
        if (!string.IsNullOrEmpty(name) && !StoreKeys.IsSaveName(name))
            check.Error(field, $"expected letters, digits or underscores, at most {StoreKeys.MaxSaveNameLength}, but found \"{name}\"");
    }
}
