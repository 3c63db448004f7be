using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// The run's figures, across its scene loads: what the summary line prints and tests and balance runs read. The
/// game's events feed them where they happen (a kill, a boss call, a coin paid); nothing else writes them. One per
/// world, kept in the world's services.
/// </summary>
public sealed class RunFigures
{
    public int Kills { get; private set; }
    public int Money { get; private set; }
    public int LevelsWon { get; private set; }
    /// <summary>"playing", "won" or "failed": how the current scene stands.</summary>
    public string Outcome { get; private set; } = "playing";
    public int Deaths { get; private set; }
    /// <summary>The lowest health of the player's plane as a share of its maximum, in percent: over the whole
    /// run, and since the last <see cref="StartLevelCount"/> (for per-level figures). A wreck counts as 0.</summary>
    public float MinHealthPct { get; private set; } = 100f;
    public float LevelMinHealthPct { get; private set; } = 100f;
    public int Purchases { get; private set; }
    /// <summary>Bosses called, and bosses that have come into the main camera's view (each counted once).</summary>
    public int BossCalls { get; private set; }
    public int BossSightings { get; private set; }

    /// <summary>Set once a character on foot has played in the run: the summary adds the figures below.</summary>
    public bool OnFoot { get; private set; }
    /// <summary>Walkers knocked over, thrown or hit by a thrown body.</summary>
    public int Knocks { get; private set; }
    /// <summary>Ragdolls that got up as walkers again.</summary>
    public int GetUps { get; private set; }
    /// <summary>Coins that reached the character and paid.</summary>
    public int Coins { get; private set; }
    /// <summary>The character's points balance as it stands.</summary>
    public int Points { get; private set; }
    /// <summary>Walkers that ran out through an exit.</summary>
    public int Escapes { get; private set; }

    public static RunFigures Of(World world) => world?.ServiceOrNew<RunFigures>();

    /// <summary>The figures of the world running on this thread, or null outside one.</summary>
    public static RunFigures Current => Of(World.Current);

    public void LevelStarted() => Outcome = "playing";
    public void LevelWon() { Outcome = "won"; LevelsWon++; }
    public void LevelLost() => Outcome = "failed";
    public void Killed() => Kills++;
    public void BossCalled() => BossCalls++;
    public void BossSeen() => BossSightings++;
    public void PlaneDied() => Deaths++;

    /// <summary>The plane took a hit and has <paramref name="health"/> of <paramref name="max"/> left.</summary>
    public void PlaneHurt(float health, float max)
    {
        float pct = max > 0f ? Math.Clamp(health / max * 100f, 0f, 100f) : 0f;
        MinHealthPct = Math.Min(MinHealthPct, pct);
        LevelMinHealthPct = Math.Min(LevelMinHealthPct, pct);
    }

    /// <summary>A new level's count starts: its lowest health is counted afresh.</summary>
    public void StartLevelCount() => LevelMinHealthPct = 100f;
    public void MoneyIs(int balance) => Money = balance;
    public void Purchased() => Purchases++;

    public void OnFootWith(int points) { OnFoot = true; Points = points; }
    public void PointsAre(int balance) => Points = balance;
    public void CoinPaid() => Coins++;
    public void Knocked() => Knocks++;
    public void GotUp() => GetUps++;
    public void Escaped() => Escapes++;
}
