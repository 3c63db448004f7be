using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>One plane level's stats, as the player's plane takes them over when it changes model.</summary>
#pragma warning disable CS8981 // the record keeps the name that saves and scene data know
public sealed class plane
{
    public float Health;
    public float Speed;
    public float RotationSpeed;
    public float FireRate;
    public BulletType MyBullet;
    /// <summary>The model's own muzzles (the same array, not a copy).</summary>
    public Transform[] firePoints;
    public float cooldownBoost;
    public int durationBoost;
    public float airResistance;
    public float boostForce;
}
