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
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Range(0, 1000)]
    [Designer] float speed;
    [Range(0, 10000000)]
    [Designer] float health;
    [Range(0, 1000)]
    [Designer] float rotationSpeed;
    [Designer] BulletType myBullet;
    [Range(0.01, 60)]
    [Designer] float fireRate;
    [Designer] Transform[] firePoints;
    [Range(0, 3600)]
    [Designer] int cooldownBoost;
    [Range(0, 3600)]
    [Designer] int durationBoost;
    [Range(0, 100000)]
    [Designer] float airResistance;
    [Range(0, 100000)]
    [Designer] float boostForce;
    #pragma warning restore CS0649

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
