using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// One short hint each, the first time the thing it explains matters, and never again (the saved
/// "HintsSeen" keeps them across the wipe of a win): the boost, at the first hit the plane takes; the boss's
/// arrow, when the boss is out and off screen; the plane-level badge, when the plane first goes up a level.
/// A hint shows for a few seconds of real time; one that comes due while another shows waits its turn. None
/// shows before the first prompt (tap and release) is done, nor once the level is over.
/// </summary>
public sealed class PlaneHints : Behaviour
{
    public const int Boost = 1, BossArrow = 2, Badge = 4, AllSeen = Boost | BossArrow | Badge;

    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] GameObject boostHint;
    [Designer] GameObject bossHint;
    [Designer] GameObject badgeHint;
    #pragma warning restore CS0649
    [Range(0, 60)]
    [Designer] float showSeconds = 4f;

    GameObject showing;
    float left;
    int pending;

    protected override void Start()
    {
        foreach (var h in new[] { boostHint, bossHint, badgeHint })
            if (h != null) h.SetActive(false);
    }

    protected override void Update()
    {
        var store = ProgressStore.Current;
        var gm = GameManager.Instance;
        if (store == null) return;
        if (showing != null)
        {
            left -= Time.UnscaledDeltaTime;
            if (left <= 0f || (gm.Exists() && gm.LevelEnded)) { showing.SetActive(false); showing = null; }
            return;
        }
        if (gm.Exists() && gm.LevelEnded) return;
        if (!store.HasKey(StoreKeys.TapTutorial)) return;
        int seen = store.GetInt(StoreKeys.HintsSeen);
        var player = PlanePlayer.Instance;
        if ((seen & Boost) == 0 && player.Exists() && player.Health < player.MaxHealth && !player.isDead) pending |= Boost;
        if ((seen & BossArrow) == 0 && gm.Exists() && gm.BossCalled && BossOffScreen()) pending |= BossArrow;
        if ((seen & Badge) == 0 && store.GetInt(StoreKeys.PlayerLevel) > 0) pending |= Badge;
        pending &= ~seen;
        if (pending == 0) return;
        int next = (pending & BossArrow) != 0 ? BossArrow : (pending & Boost) != 0 ? Boost : Badge;
        pending &= ~next;
        store.SetInt(StoreKeys.HintsSeen, seen | next);
        var hint = next == Boost ? boostHint : next == BossArrow ? bossHint : badgeHint;
        if (hint == null) return;
        hint.SetActive(true);
        showing = hint;
        left = showSeconds;
    }

    static bool BossOffScreen()
    {
        var boss = GameObject.FindWithTag("Boss");
        var arrow = boss != null ? boss.GetComponent<Indicator>() : null;
        return arrow != null && arrow.ArrowShown && !(boss.GetComponent<EnemieNormal>()?.isDead ?? true);
    }
}
