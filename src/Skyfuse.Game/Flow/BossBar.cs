using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// The boss's health in the interface: hidden until the boss is in the level, then its health against its
/// maximum; it empties when the boss falls and goes away a moment later.
/// </summary>
public sealed class BossBar : Behaviour
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] GameObject bar;
    [Designer] Slider slider;
    #pragma warning restore CS0649
    [Range(0, 3600)]
    [Designer] float hideAfter = 1.5f;
    EnemieNormal boss;
    float sinceDeath;

    public EnemieNormal Boss => boss;
    public bool Shown => bar != null && bar.ActiveSelf;

    protected override void Start()
    {
        if (bar != null) bar.SetActive(false);
    }

    protected override void Update()
    {
        if (!boss.Exists())
        {
            boss = null;
            var gm = GameManager.Instance;
            // Only once the boss is called: until then there is nothing to look for.
            if (gm.Exists() && gm.BossCalled) boss = GameObject.FindWithTag("Boss")?.GetComponent<EnemieNormal>();
            if (boss == null) { Hide(); return; }
            sinceDeath = 0f;
        }
        if (boss.isDead)
        {
            sinceDeath += Time.UnscaledDeltaTime;
            if (sinceDeath >= hideAfter) { Hide(); return; }
        }
        if (bar != null && !bar.ActiveSelf) bar.SetActive(true);
        if (slider != null)
        {
            slider.MaxValue = boss.MaxHealth;
            slider.Value = Math.Max(0f, boss.Health);
        }
    }

    void Hide()
    {
        if (bar != null && bar.ActiveSelf) bar.SetActive(false);
    }
}
