using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// The character's status on foot: life, level, speed and damage, each a base and a current value, with a
/// hook for every change, and the points balance that pick-ups fill and buy areas spend. A level rise rescales
/// the bases (the current values follow only through the resets). The balance never goes below 0 and is kept
/// in the store, so a restart finds it again; so are the level, speed and damage that purchases give.
/// </summary>
public sealed class Status_Player : Behaviour, ISavedContent, IPurchaseRoom
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] FeedbackHook levelUpFeel;
    [Designer] FeedbackHook takeDamageFeel;
    [Designer] FeedbackHook dieFeel;
    [Designer] FeedbackHook addPointsFeel;
    [Designer] FeedbackHook removePointsFeel;
    [Designer] FeedbackHook addSpeedFeel;
    [Designer] FeedbackHook removeSpeedFeel;
    [Designer] FeedbackHook resetSpeedFeel;
    [Designer] FeedbackHook addDamageFeel;
    [Designer] FeedbackHook removeDamageFeel;
    [Designer] FeedbackHook resetDamageFeel;
    [Range(1, 100)]
    [Designer] int level;
    /// <summary>A newcomer's coins pay more: below this level each coin pays <see cref="newcomerPay"/> times its
    /// worth, so the first purchase comes within the first minutes rather than after a long haul.</summary>
    [Range(0, 100)]
    [Designer] int newcomerBelowLevel;
    #pragma warning restore CS0649
    [Range(1, 100)]
    [Designer] float newcomerPay = 1f;
    [Range(0, 1000000)]
    [Designer] float Life;
    public float CurrentLife;
    // The balance; loaded from the store at start.
    int Points;
    public int currentLevel;
    [Range(0, 1000)]
    [Designer] float Speed;
    public float currentSpeed;
    [Range(0, 1000000)]
    [Designer] float Damage;
    /// <summary>The highest level purchases raise it to; a purchase of nothing but levels stops selling there.</summary>
    [Range(1, StoreKeys.MaxFootLevel)]
    [Designer] int maxLevel = 30;
    /// <summary>The fastest it runs, whatever is bought: the runner must stay slow enough for the fences to hold it.</summary>
    [Range(StoreKeys.MinFootSpeed, StoreKeys.MaxFootSpeed)]
    [Designer] float maxSpeed = 20f;
    public float currentDamage;
    Ui_General uiGeneral;
    UI_Personal myui;
    [Designer] EffectPlayer _upgradeSpeedFeel;
    [Designer] EffectPlayer _upgradeSizeFeel;
    [Designer] EffectPlayer _upgradeLenghtFeel;

    public EffectPlayer UpgradeSpeedFeel { get => _upgradeSpeedFeel; set => _upgradeSpeedFeel = value; }
    public EffectPlayer UpgradeSizeFeel { get => _upgradeSizeFeel; set => _upgradeSizeFeel = value; }
    public EffectPlayer UpgradeLenghtFeel { get => _upgradeLenghtFeel; set => _upgradeLenghtFeel = value; }

    /// <summary>The points the character holds.</summary>
    public int PointsBalance => Points;
    public float BaseLife => Life;
    public float BaseSpeed => Speed;
    public float BaseDamage => Damage;

    protected override void OnEnable() => findDisplays();

    void findDisplays()
    {
        var ui = GameObject.FindWithTag("UI");
        uiGeneral = ui != null ? ui.GetComponent<Ui_General>() : null;
        myui = GetComponent<UI_Personal>();
    }

    protected override void Start()
    {
        currentLevel = level;
        var store = ProgressStore.Current;
        restoreLevel(store);
        currentSpeed = RunnableSpeed(Speed);
        CurrentLife = Life;
        currentDamage = Damage;
        if (store != null && store.HasKey(StoreKeys.FootSpeed)) currentSpeed = store.GetInt(StoreKeys.FootSpeed) / 100f;
        if (store != null && store.HasKey(StoreKeys.FootDamage)) currentDamage = store.GetInt(StoreKeys.FootDamage) / 100f;
        // A save of another content, or of none, may hold a speed this runner cannot use.
        currentSpeed = RunnableSpeed(currentSpeed);
        currentDamage = Stat(currentDamage);
        Points = store != null ? Math.Max(0, store.GetInt(StoreKeys.FootPoints)) : 0;
        RunFigures.Current?.OnFootWith(Points);
        findDisplays();
        if (myui.Exists()) myui.attUI();
        if (uiGeneral.Exists()) uiGeneral.attUI();
    }

    // The bases compound with every level bought, so a saved level is climbed again step by step, quietly.
    void restoreLevel(ProgressStore store)
    {
        if (store == null || !store.HasKey(StoreKeys.FootLevel)) return;
        int saved = Math.Min(store.GetInt(StoreKeys.FootLevel), maxLevel);
        while (currentLevel < saved)
        {
            currentLevel++;
            levelBalancing();
        }
    }

    static void saveHundredths(string key, float v)
        => ProgressStore.Current?.SetInt(key, (int)Math.Clamp(MathF.Round(v * 100f), 0f, StoreKeys.MaxFigure));

    void saveSpeed() => saveHundredths(StoreKeys.FootSpeed, currentSpeed);
    void saveDamage() => saveHundredths(StoreKeys.FootDamage, currentDamage);

    // A missing display is skipped; the hooks still fire.
    void attDisplays()
    {
        if (uiGeneral.Exists()) uiGeneral.attUI();
        if (myui.Exists()) myui.attUI();
    }

    [SceneOperation]
    public void AddPoints(int n)
    {
        if (n > 0) setPoints((long)Points + n);
        attDisplays();
        addPointsFeel?.Fire();
    }

    /// <summary>A coin of <paramref name="worth"/> reached the character: what it pays, a newcomer's bonus included.</summary>
    public int CoinWorth(int worth)
        => currentLevel < newcomerBelowLevel ? (int)MathF.Ceiling(worth * newcomerPay) : worth;

    /// <summary>A coin reached the character: its worth is paid, with a newcomer's bonus.</summary>
    public void AddCoin(int worth) => AddPoints(CoinWorth(worth));

    [SceneOperation]
    public void RemovePoints(int n)
    {
        if (n > 0) setPoints((long)Points - n);
        attDisplays();
        removePointsFeel?.Fire();
    }

    void setPoints(long v)
    {
        Points = (int)Math.Clamp(v, 0, int.MaxValue);
        RunFigures.Current?.PointsAre(Points);
        ProgressStore.Current?.SetInt(StoreKeys.FootPoints, Points);
    }

    [SceneOperation]
    public void UpLevel()
    {
        if (currentLevel >= maxLevel) return;
        int L = currentLevel + 1;
        currentLevel = L;
        levelBalancing();
        ProgressStore.Current?.SetInt(StoreKeys.FootLevel, L);
        attDisplays();
        levelUpFeel?.Fire();
    }

    void levelBalancing()
    {
        int L = currentLevel;
        Life = Stat(Life * L);
        Speed = Stat(Speed * L * 0.5f);
        Damage = Stat(Damage * L * 0.25f);
    }

    // The bases compound level after level: past some thirty levels a float overflows, and infinity times a
    // zero somewhere downstream is not a number. Every figure stays a finite count.
    static float Stat(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, StoreKeys.MaxFigure) : (float.IsNaN(v) || v < 0f ? 0f : StoreKeys.MaxFigure);

    float RunnableSpeed(float v) => float.IsFinite(v) ? Math.Clamp(v, StoreKeys.MinFootSpeed, maxSpeed) : maxSpeed;

    public int MaxLevel => maxLevel;
    public float MaxSpeed => maxSpeed;

    void ISavedContent.Declare(SavedContent saves) => saves.Character(maxLevel, maxSpeed);

    bool IPurchaseRoom.HasRoom(string operation) => operation switch
    {
        nameof(UpLevel) => currentLevel < maxLevel,
        nameof(AddSpeed) => currentSpeed < maxSpeed,
        _ => true,
    };

    [SceneOperation]
    public void AddSpeed(float s) { currentSpeed = RunnableSpeed(currentSpeed + s); saveSpeed(); addSpeedFeel?.Fire(); }
    [SceneOperation]
    public void RemoveSpeed(float s) { currentSpeed = RunnableSpeed(currentSpeed - s); saveSpeed(); removeSpeedFeel?.Fire(); }
    [SceneOperation]
    public void ResetSpeed() { currentSpeed = RunnableSpeed(Speed); saveSpeed(); resetSpeedFeel?.Fire(); }
    [SceneOperation]
    public void AddDamage(float r) { currentDamage = Stat(currentDamage + r); saveDamage(); addDamageFeel?.Fire(); }
    [SceneOperation]
    public void RemoveDamage(float r) { currentDamage = Stat(currentDamage - r); saveDamage(); removeDamageFeel?.Fire(); }
    [SceneOperation]
    public void ResetDamage() { currentDamage = Damage; saveDamage(); resetDamageFeel?.Fire(); }

    [SceneOperation]
    public void TakeDamage(float dmg)
    {
        CurrentLife = CurrentLife - dmg;
        attDisplays();
        takeDamageFeel?.Fire();
        if (CurrentLife <= 0f) dieFeel?.Fire();
    }

    [SceneOperation]
    public void Die() => dieFeel?.Fire();
}
