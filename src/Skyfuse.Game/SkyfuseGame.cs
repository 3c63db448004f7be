using System.Reflection;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>What a host needs to run this game, and nothing of how it plays: the assembly its content names
/// behaviours from, and the rules its saved progress keeps to.</summary>
public static class SkyfuseGame
{
    public static Assembly Behaviours => typeof(SkyfuseGame).Assembly;
    public static IProgressRules SaveRules => StoreKeys.Rules;
}
