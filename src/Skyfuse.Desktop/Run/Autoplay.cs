using System.Reflection;
using Skyfuse.Engine;

namespace Skyfuse.Desktop;

/// <summary>Finds the game's bot: the first concrete <see cref="IInputDriver"/> in the game assembly.</summary>
public static class Autoplay
{
    public static IInputDriver Find()
    {
        var game = SceneSetup.GameAssembly();
        if (game == null) return null;
        Type[] types;
        try { types = game.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray(); }
        var driver = types
            .Where(t => typeof(IInputDriver).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) != null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .FirstOrDefault();
        return driver == null ? null : (IInputDriver)Activator.CreateInstance(driver);
    }
}
