using System.Reflection;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>What a host needs to run this game, and nothing of how it plays: the assembly its content names
/// behaviours from, and the rules its saved progress keeps to.</summary>
public static class SkyfuseGame
{
    public static Assembly Behaviours => typeof(SkyfuseGame).Assembly;
    public static IProgressRules SaveRules => StoreKeys.Rules;

    /// <summary>The rules of a save played with this content: each scene's objects as read (none started), and
    /// a scene that cannot be read throws <see cref="ContentException"/> and leaves its names to trust.</summary>
    public static IProgressRules SaveRulesFor(IEnumerable<Func<IReadOnlyList<GameObject>>> scenes)
        => StoreKeys.RulesFor(SavedContent.Gather(scenes));
}
