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
    /// <summary>The lowest health of the player's plane as a share of its maximum, in percent: over the whole
    /// run, and since the host last started a level's count (for per-level figures). A wreck counts as 0.</summary>
    public float MinHealthPct = 100f;
    public float LevelMinHealthPct = 100f;
    public int Merges;
    public int Purchases;
    /// <summary>Bosses called, and bosses that have come into the main camera's view (each counted once).</summary>
    public int BossCalls;
    public int BossSightings;

    // The levels on foot: set once a character on foot has played in the run, so the summary adds these.
    public bool OnFoot;
    /// <summary>Walkers knocked over, thrown or hit by a thrown body.</summary>
    public int Knocks;
    /// <summary>Ragdolls that got up as walkers again.</summary>
    public int GetUps;
    /// <summary>Coins that reached the character and paid.</summary>
    public int Coins;
    /// <summary>The character's points balance as it stands.</summary>
    public int Points;
    /// <summary>Walkers that ran out through an exit.</summary>
    public int Escapes;

    /// <summary>The plane took a hit and has <paramref name="health"/> of <paramref name="max"/> left.</summary>
    public void Hurt(float health, float max)
    {
        float pct = max > 0f ? Math.Clamp(health / max * 100f, 0f, 100f) : 0f;
        MinHealthPct = Math.Min(MinHealthPct, pct);
        LevelMinHealthPct = Math.Min(LevelMinHealthPct, pct);
    }

    public static RunStats Current => World.Current?.Stats;
}
