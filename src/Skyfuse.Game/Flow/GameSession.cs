using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// What one run of the game carries across its scene loads: whether the level the run was asked to start on is
/// still the one playing. One per world, kept in its services, so worlds side by side (tests) never share it; a
/// world nobody set up gets the defaults.
/// </summary>
public sealed class GameSession
{
    /// <summary>The build index the run was asked to start at (the world's requested start scene), or -1: that level
    /// (and its reloads) plays as asked, not where the saved level counter would send it, until another scene loads.</summary>
    public int StartedAt = -1;

    public static GameSession Of(World world)
    {
        if (world == null) return Defaults;
        var session = world.Service<GameSession>();
        if (session == null) world.SetService(session = Start(world));
        return session;
    }

    static GameSession Start(World world)
    {
        var asked = world.RequestedStartScene;
        return new GameSession { StartedAt = asked == null ? -1 : world.Scenes?.IndexOf(asked) ?? -1 };
    }

    public static GameSession Current => Of(World.Current);

    // A session for code that runs with no world; nothing writes to it that matters.
    static readonly GameSession Defaults = new();
}
