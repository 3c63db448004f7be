namespace Skyfuse.Engine;

/// <summary>
/// Figures of the whole run that outlive scene loads: the game writes them, the host prints them in its summary
/// line. The host knows no game rule; this is the one place they meet.
/// </summary>
public sealed class RunStats
{
    public int Kills;
    public int Money;
    public int LevelsWon;
    /// <summary>"playing", "won" or "failed": how the current scene stands.</summary>
    public string Outcome = "playing";
    public int Deaths;
    public int Merges;
    public int Purchases;
    /// <summary>Bosses called, and bosses that have come into the main camera's view (each counted once).</summary>
    public int BossCalls;
    public int BossSightings;

    public static RunStats Current => World.Current?.Stats;
}
