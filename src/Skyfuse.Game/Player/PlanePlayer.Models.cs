using System.Globalization;
using Skyfuse.Engine;

namespace Skyfuse.Game;

public sealed partial class PlanePlayer
{
    /// <summary>
    /// Makes model <paramref name="level"/> the active one: the plane keeps its heading, takes that level's
    /// stats fully healed with a boost ready, and saves and announces the level. A level without a model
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
        health = maxHealth = stats.Health;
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
            healthBar.MaxValue = health;
            healthBar.Value = health;
        }
        isMerging = false;
        model.spawnFeel.Fire();
    }
}
