namespace Skyfuse.Game;

/// <summary>Which bullet pool a plane level fires from.</summary>
public enum BulletType
{
    Lv1 = 0,
    Lv2 = 1,
    Ally = 2,
}
