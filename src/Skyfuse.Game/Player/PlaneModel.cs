using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// One plane level of the player: sits on the model object under the player's plane and holds that level's
/// stats and the reactions the plane fires while this model is the active one.
/// </summary>
public sealed class PlaneModel : Behaviour
{
    public FeedbackHook spawnFeel = new();
    public FeedbackHook TakeDmgFeel = new();
    public FeedbackHook dieFeel = new();
    public FeedbackHook shootFeel = new();
    public FeedbackHook doABarrelRollFeel = new();
    public FeedbackHook startMergeFeel = new();
    public FeedbackHook HealFeel = new();
    [Designer] float speed;
    [Designer] float health;
    [Designer] float rotationSpeed;
    [Designer] BulletType myBullet;
    [Designer] float fireRate;
    [Designer] Transform[] firePoints;
    [Designer] int cooldownBoost;
    [Designer] int durationBoost;
    [Designer] float airResistance;
    [Designer] float boostForce;

    public plane GetRefs() => new()
    {
        Health = health,
        Speed = speed,
        RotationSpeed = rotationSpeed,
        FireRate = fireRate,
        MyBullet = myBullet,
        firePoints = firePoints,
        cooldownBoost = cooldownBoost,
        durationBoost = durationBoost,
        airResistance = airResistance,
        boostForce = boostForce,
    };
}
