using Skyfuse.Engine;

namespace Skyfuse.Game;

public sealed partial class PlanePlayer
{
    public int Money => money;
    /// <summary>What gains paid in this scene, for the win screen; spending does not lower it.</summary>
    public int EarnedThisLevel => earned;
    int earned;

    /// <summary>A gain: the amount plus the saved income, saved and reported. Returns what it paid, which is
    /// what the player is shown: a balance at the top of the range takes less than the sum.</summary>
    public int AddMoney(int amount)
    {
        long income = ProgressStore.Current.GetInt(StoreKeys.Income);
        int before = money;
        money = Wallet.Add(money, (long)amount + income);
        int paid = Wallet.Saturate((long)money - before);
        earned = Wallet.Add(earned, paid);
        moneyChanged();
        AnalyticsReporter.Resource(ResourceFlow.Source, "Money", money, "Coin", "0");
        return paid;
    }

    /// <summary>A spending. The shop checks the balance first; nothing here stops it going below zero.</summary>
    public void RemoveMoney(int amount)
    {
        money = Wallet.Add(money, -(long)amount);
        moneyChanged();
        AnalyticsReporter.Resource(ResourceFlow.Sink, "Money", money, "Coin", "0");
    }

    // The saved balance comes back as it was left: it was earned already, so the income is not paid on it
    // again and no gain is reported; otherwise every reload would mint money.
    void restoreMoney(int saved)
    {
        money = saved;
        moneyChanged();
    }

    // Every change of the balance goes out from here, once: to the save, the shop and the run's figures. The
    // label is the money counter's, which reads the balance.
    void moneyChanged()
    {
        ProgressStore.Current.SetInt(StoreKeys.Money, money);
        if (Shop.Instance.Exists()) Shop.Instance.MoneyCount();
        RunFigures.Current?.MoneyIs(money);
    }

    /// <summary>The heal step: a pause after each hit, then a tick every half second.</summary>
    void startHeal()
    {
        if (timeToStartHeal > 0f)
        {
            timeToStartHeal -= Time.DeltaTime;
            return;
        }
        if (timerHeal > 0f) timerHeal -= Time.DeltaTime;
        else heal();
    }

    void heal()
    {
        timerHeal = healEvery;
        if (health < maxHealth)
        {
            // A share of what is left, so a badly hurt plane recovers slowly; it may overshoot the maximum
            // for one tick.
            health += health * healShare;
            ActiveModelHooks?.HealFeel.Fire();
            if (healthBar != null) healthBar.Value = health;
        }
        else
        {
            health = maxHealth;
            if (healthBar != null) healthBar.Value = maxHealth;
        }
    }

    /// <summary>The lowest share of its health the plane has had in this scene (1 untouched), for the win's stars.</summary>
    public float LowestHealthShare => lowestShare;
    float lowestShare = 1f;

    /// <summary>A ram by an enemy plane, or a hit by a shot that hurts (<see cref="HurtsPlayer"/>).</summary>
    public void TakeDamage(int damage)
    {
        if (isMerging) return;
        // The wreck is out of the level: more hits neither hurt it nor end the level again.
        if (isDead) return;
        timeToStartHeal = healDelay;
        health -= damage;
        if (maxHealth > 0f) lowestShare = Math.Min(lowestShare, Math.Max(health, 0f) / maxHealth);
        if (healthBar != null) healthBar.Value = health;
        RunFigures.Current?.PlaneHurt(health, maxHealth);
        if (health <= 0f) die();
        ActiveModelHooks?.TakeDmgFeel.Fire();
    }

    void die()
    {
        isDead = true;
        if (rb != null)
        {
            rb.UseGravity = true;
            rb.Constraints = RigidbodyConstraints.None;
        }
        var gm = GameManager.Instance;
        if (gm.Exists()) gm.StartCoroutine(gm.FailPhase());
        RunFigures.Current?.PlaneDied();
        ActiveModelHooks?.dieFeel.Fire();
    }
}
