/*
 * Selects whether Bullet steers in Update: getShooted sets goingForward, SetTarget sets aiming.
 */
namespace Skyfuse.Game;

public enum BulletState
{
    goingForward = 0,
    aiming = 1,
}
