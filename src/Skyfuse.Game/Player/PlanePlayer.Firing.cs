using Skyfuse.Engine;

namespace Skyfuse.Game;

public sealed partial class PlanePlayer
{
    readonly List<Collider> aimHits = new();

    /// <summary>One step of the automatic gun: count down, or fire one bullet from every muzzle.</summary>
    void shoot()
    {
        if (timeBtwinShoots > 0f)
        {
            timeBtwinShoots -= Time.DeltaTime;
            return;
        }
        var hooks = ActiveModelHooks;
        int n = firePoints?.Length ?? 0;
        var pool = Pool.Instance.Exists() ? Pool.Instance : null;
        for (int i = 0; i < n; i++)
        {
            var shot = pool == null ? null : myBullet switch
            {
                BulletType.Lv1 => pool.GetLv1Bullet(),
                BulletType.Lv2 => pool.GetLv2Bullet(),
                _ => pool.GetAllyBullet(),
            };
            var muzzle = firePoints[i];
            if (shot != null && muzzle != null)
            {
                shot.Transform.Position = muzzle.Position;
                shot.Transform.Rotation = muzzle.Rotation;
                shot.SetActive(true);
                var bullet = shot.GetComponent<Bullet>();
                if (bullet != null)
                {
                    bullet.getShooted();
                    // The last muzzle always fires straight: a volley covers the target and the way ahead.
                    if (i < n - 1) bullet.SetTarget(aim());
                }
            }
            hooks?.shootFeel.Fire();
        }
        timeBtwinShoots = fireRate;
    }

    /// <summary>The first enemy collider in query order that lies strictly inside the cone ahead, or null.</summary>
    Transform aim()
    {
        var model = modelToRotate != null ? modelToRotate.Transform : Transform;
        var from = model.Position;
        var forward = model.Forward;
        aimHits.Clear();
        Physics.OverlapSphere(from, aimRadius, enemyLayer, aimHits);
        float half = foV * 0.5f;
        for (int i = 0; i < aimHits.Count; i++)
        {
            var c = aimHits[i];
            if (c == null) continue;
            var d = MathX.NormalizedOrZero(c.Transform.Position - from);
            if (MathX.Angle(forward, d) < half) return c.Transform;
        }
        return null;
    }
}
