using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Every bullet the player's side can fire, made once at the level's start in three fixed pools. A bullet is
/// free while its object is off; drawing scans from the first, so the lowest free one is always served.
/// <para>The same way, the level's short-lived copies (hit sparks, explosions, money pop-ups, the boss's shots)
/// are kept per template once made: <see cref="Copy"/> serves the lowest one that switched itself off, or makes
/// one more. Such a copy ends with <see cref="Release"/> (its <see cref="DestroyObj"/> and its own ending call it),
/// which switches it off instead of removing it, or with <see cref="ReleaseLater"/>, which waits for the end of
/// the frame's updates as a removal does. A copy served again stands where it is asked, with its template's
/// scale, tag and layer, no parent, its bodies at rest; its behaviours start afresh in OnEnable.</para>
/// </summary>
public sealed class Pool : Behaviour
{
    public static Pool Instance => SingleInstance.Of<Pool>();

    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] GameObject bulletAlly;
    List<GameObject> allyBullet = new();
    [Range(0, 4096)]
    [Designer] int nAllyBullet = 10;
    [Designer] GameObject bulletLv1;
    List<GameObject> lv1Bullet = new();
    [Range(0, 4096)]
    [Designer] int nLv1Bullet = 10;
    [Designer] GameObject bulletLv2;
    #pragma warning restore CS0649
    List<GameObject> lv2Bullet = new();
    [Range(0, 4096)]
    [Designer] int nLv2Bullet = 10;

    // Per template copied through Copy, its copies; and every copy, to tell them on release.
    readonly Dictionary<GameObject, List<GameObject>> copiesOf = new();
    readonly HashSet<GameObject> members = new();
    readonly List<GameObject> releasing = new();
    GameObject serving;   // the copy being switched on to be served again, while its OnEnable runs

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

    /// <summary>A copy of <paramref name="template"/> at a pose, kept by the level's pool for the next call once it
    /// ends (see <see cref="Release"/>); without a pool, a plain copy.</summary>
    public static GameObject Copy(GameObject template, Vector3 position, Quaternion rotation)
    {
        var pool = Instance;
        return pool.Exists() ? pool.Take(template, position, rotation) : Instantiate(template, position, rotation);
    }

    /// <summary>Ends a copy: one the pool keeps is switched off to be served again, any other is removed.</summary>
    public static void Release(GameObject copy)
    {
        if (!copy.Exists()) return;
        if (Owns(copy)) copy.SetActive(false);
        else Destroy(copy);
    }

    /// <summary>Ends a copy once this frame's updates are over: till then it stands and answers queries, as an
    /// object whose removal was asked for does (a prop field's old props, while the new field is laid).</summary>
    public static void ReleaseLater(GameObject copy)
    {
        if (!copy.Exists()) return;
        if (Owns(copy)) Instance.releasing.Add(copy);
        else Destroy(copy);
    }

    protected override void LateUpdate()
    {
        for (int i = 0; i < releasing.Count; i++)
            if (releasing[i].Exists()) releasing[i].SetActive(false);
        releasing.Clear();
    }

    /// <summary>Whether <paramref name="o"/> is being switched on right now to be served again (its behaviours'
    /// OnEnable asks, to start afresh the way a new copy's Awake would).</summary>
    public static bool Serving(GameObject o)
    {
        var pool = Instance;
        return o != null && pool.Exists() && ReferenceEquals(pool.serving, o);
    }

    /// <summary>Whether <paramref name="o"/> is one of the copies the level's pool keeps for reuse.</summary>
    public static bool Owns(GameObject o)
    {
        var pool = Instance;
        return o != null && pool.Exists() && pool.members.Contains(o);
    }

    GameObject Take(GameObject template, Vector3 position, Quaternion rotation)
    {
        if (!copiesOf.TryGetValue(template, out var copies)) copiesOf[template] = copies = new List<GameObject>();
        // Something else removed a copy: it is no longer served.
        for (int i = copies.Count - 1; i >= 0; i--)
            if (!copies[i].Exists())
            {
                members.Remove(copies[i]);
                copies.RemoveAt(i);
            }
        var free = FirstFree(copies, copies.Count);
        if (free == null)
        {
            free = Instantiate(template, position, rotation);
            copies.Add(free);
            members.Add(free);
            return free;
        }
        var t = free.Transform;
        var from = template.Transform;
        if (t.Parent != null) t.SetParent(null, false);
        t.SetPositionAndRotation(position, rotation);
        t.LocalScale = from.LocalScale;
        free.Tag = template.Tag;
        free.Layer = template.Layer;
        serving = free;
        try { free.SetActive(true); }
        finally { serving = null; }
        return free;
    }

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
