using System.Reflection;
using Skyfuse.Engine;
using Skyfuse.Game;

namespace Skyfuse.Desktop;

/// <summary>Finds the game's bots: the concrete <see cref="IInputDriver"/>s of the game assembly. The first one is
/// the plane levels' bot; the town's bot takes over whenever the scene on now is a level on foot.</summary>
public static class Autoplay
{
    public static IInputDriver Find()
    {
        var game = SceneSetup.GameAssembly();
        if (game == null) return null;
        Type[] types;
        try { types = game.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray(); }
        var drivers = types
            .Where(t => typeof(IInputDriver).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) != null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .Select(t => (IInputDriver)Activator.CreateInstance(t))
            .ToList();
        var onFoot = drivers.OfType<TownPilot>().FirstOrDefault();
        var sky = drivers.FirstOrDefault(d => d is not TownPilot);
        if (onFoot == null || sky == null) return sky ?? onFoot;
        return new ByGround(sky, onFoot);
    }

    /// <summary>Hands each frame to the bot of the ground under the player: sky or town.</summary>
    sealed class ByGround : IInputDriver
    {
        readonly IInputDriver sky;
        readonly TownPilot onFoot;

        public ByGround(IInputDriver sky, TownPilot onFoot) { this.sky = sky; this.onFoot = onFoot; }

        public void Drive(World world, InputState input, float dt)
            => (TownPilot.Plays(world) ? onFoot : sky).Drive(world, input, dt);

        // Styles are the plane bot's; the town's bot plays its one way in every style.
        public bool UseStyle(string style) => sky.UseStyle(style);

        public override string ToString() => $"{sky.GetType().Name} and {nameof(TownPilot)}";
    }
}
