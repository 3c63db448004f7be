using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// What one run of the game carries across its scene loads, between the host and the game: whether the start
/// overlay is still to be shown, whether the game asked for the settings panel, and the player's steering
/// sensitivity. One per world, kept in its services, so worlds side by side (tests) never share it; a world nobody set up gets the
/// defaults: no overlay, sensitivity 1.
/// </summary>
public sealed class GameSession
{
    public const float MinSensitivity = 0.5f, MaxSensitivity = 2f;

    /// <summary>The host sets it for a run a person plays; the overlay clears it when the player taps to play.</summary>
    public bool StartOverlayPending;
    /// <summary>The game asks for the settings panel; the host opens it and clears the request.</summary>
    public bool SettingsRequested;
    /// <summary>The build index the run was asked to start at (the world's requested start scene), or -1: that level
    /// (and its reloads) plays as asked, not where the saved level counter would send it, until another scene loads.</summary>
    public int StartedAt = -1;
    float steeringSensitivity = 1f;

    /// <summary>How strongly the stick turns the plane: 1 is the designer's turn, kept within 0.5 to 2.</summary>
    public float SteeringSensitivity
    {
        get => steeringSensitivity;
        set => steeringSensitivity = float.IsFinite(value) ? Math.Clamp(value, MinSensitivity, MaxSensitivity) : 1f;
    }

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
