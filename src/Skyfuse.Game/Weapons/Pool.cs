using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Every bullet the player's side can fire, made once at the level's start in three fixed pools. A bullet is
/// free while its object is off; drawing scans from the first, so the lowest free one is always served.
/// </summary>
public sealed class Pool : Behaviour
{
    public static Pool Instance => SingleInstance.Of<Pool>();

    [Designer] GameObject bulletAlly;
    List<GameObject> allyBullet = new();
    [Range(0, 4096)]
    [Designer] int nAllyBullet = 10;
    [Designer] GameObject bulletLv1;
    List<GameObject> lv1Bullet = new();
    [Range(0, 4096)]
    [Designer] int nLv1Bullet = 10;
    [Designer] GameObject bulletLv2;
    List<GameObject> lv2Bullet = new();
    [Range(0, 4096)]
    [Designer] int nLv2Bullet = 10;

    public IReadOnlyList<GameObject> AllyBullets => allyBullet;
    public IReadOnlyList<GameObject> Lv1Bullets => lv1Bullet;
    public IReadOnlyList<GameObject> Lv2Bullets => lv2Bullet;

    protected override void Awake() => SingleInstance.Claim(this);

    protected override void Start()
    {
        getPullAlly();
        getPullLv1();
        getPullLv2();
    }

    void getPullAlly() => allyBullet = Fill(bulletAlly, nAllyBullet);
    void getPullLv1() => lv1Bullet = Fill(bulletLv1, nLv1Bullet);
    void getPullLv2() => lv2Bullet = Fill(bulletLv2, nLv2Bullet);

    static List<GameObject> Fill(GameObject template, int count)
    {
        var list = new List<GameObject>();
        // A level that never fires a kind may leave its template unbound: that pool just stays empty.
        if (template == null) return list;
        for (int i = 0; i < count; i++)
        {
            var copy = Instantiate(template, template.Transform.Position, template.Transform.Rotation);
            copy.SetActive(false);
            list.Add(copy);
        }
        return list;
    }

    public GameObject GetAllyBullet() => FirstFree(allyBullet, nAllyBullet);
    public GameObject GetLv1Bullet() => FirstFree(lv1Bullet, nLv1Bullet);
    public GameObject GetLv2Bullet() => FirstFree(lv2Bullet, nLv2Bullet);

    static GameObject FirstFree(List<GameObject> list, int count)
    {
        int n = Math.Min(count, list.Count);
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b.Exists() && !b.ActiveInHierarchy) return b;
        }
        return null;
    }
}
