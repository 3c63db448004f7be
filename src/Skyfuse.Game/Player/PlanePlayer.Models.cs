using System.Globalization;
using Skyfuse.Engine;

namespace Skyfuse.Game;

public sealed partial class PlanePlayer
{
    /// <summary>
    /// Makes model <paramref name="level"/> the active one: the plane keeps its heading, takes that level's
    /// stats (fully healed, unless the level keeps wounds across a merge) with a boost ready, and saves and announces the level. A level without a model
    /// changes nothing.
    /// </summary>
    public void SetPlane(int level)
    {
        if (level < 0 || level >= myPlanes.Count) return;
        // A merge into the plane ran in slow motion; the new model ends it.
        Time.TimeScale = 1f;
        if (level > 0) myPlanes[level - 1].GameObject.SetActive(false);
        var model = myPlanes[level];
        model.GameObject.SetActive(true);
        if (modelToRotate != null) model.Transform.Forward = modelToRotate.Transform.Forward;
        modelToRotate = model.GameObject;

        var stats = model.GetRefs();
        // A level that wants its wounds to count carries the share of health left over into the new model, so
        // that buying a merge is no repair; otherwise the new model starts whole.
        float share = keepWoundsOnMerge && maxHealth > 0f && !isDead ? Math.Clamp(health / maxHealth, 0f, 1f) : 1f;
        maxHealth = stats.Health;
        health = maxHealth * share;
        speed = stats.Speed;
        rotationSpeed = stats.RotationSpeed;
        firePoints = stats.firePoints;
        myBullet = stats.MyBullet;
        fireRate = stats.FireRate;
        cooldownBoost = stats.cooldownBoost;
        timerCDBoost = cooldownBoost;
        durationBoost = stats.durationBoost;
        airResistance = stats.airResistance;
        boostForce = stats.boostForce;

        var store = ProgressStore.Current;
        store.SetInt(StoreKeys.PlayerLevel, level);
        if (myLevel != null) myLevel.Text = (level + 1).ToString(CultureInfo.InvariantCulture);
        AnalyticsReporter.Resource(ResourceFlow.Source, "Plane", store.GetInt(StoreKeys.PlayerLevel), "PlayerLevel", "1");
        if (healthBar != null)
        {
            healthBar.MaxValue = maxHealth;
            healthBar.Value = health;
        }
        isMerging = false;
        model.spawnFeel.Fire();
    }
}
