using System.Collections;
using System.Globalization;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Runs one level: the level label, the jump to the scene the saved level counter asks for, the kill count
/// toward the boss with its three extra spawners, the win and fail sequences, and the two ways out (reload,
/// next level). It is also the one place that sends the level's analytics.
/// </summary>
public sealed class GameManager : Behaviour
{
    public static GameManager Instance => SingleInstance.Of<GameManager>();

    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] FeedbackHook uiProgressBarFeel;
    [Designer] FeedbackHook uiCompleteFeel;
    public FeedbackHook WinPhaseFeel = new();
    public FeedbackHook LosePhaseFeel = new();
    [Designer] FeedbackHook reloadButtonFeel;
    [Designer] FeedbackHook nextSceneButtonFeel;
    [Range(0, 100000)]
    [Designer] int enemiesToBoss;
    [Designer] GameObject uiWin;
    [Designer] GameObject uiLose;
    [Designer] Slider uiProgress;
    [Designer] TextLabel uiLevelName;
    [Designer] GameObject gen25, gen50, gen75;
    #pragma warning restore CS0649
    bool bossAlive;
    int enemysKilledCounter;
    string sceneName;
    int sceneNumber;
    // A level ends once: the first closing sequence to start wins, so a plane rammed after the boss fell
    // cannot turn a won level into a lost one (or show both screens).
    bool levelEnded;
    int shotDown;

    /// <summary>Kills counted toward the boss in this scene.</summary>
    public int EnemiesKilled => enemysKilledCounter;
    public int EnemiesToBoss => enemiesToBoss;
    /// <summary>Every enemy plane shot down in this scene, those after the boss call and the boss included.</summary>
    public int ShotDown => shotDown;
    public bool BossCalled => bossAlive;
    /// <summary>True once the win or the fail sequence has started.</summary>
    public bool LevelEnded => levelEnded;
    public GameObject WinScreen => uiWin;
    public GameObject LoseScreen => uiLose;

    /// <summary>The level number the player is in, as the label and the start overlay show it.</summary>
    public long LevelNumber => levelNumber;
    long levelNumber;
    bool askedFor;

    protected override void Awake()
    {
        singletonCreation();
        AnalyticsReporter.Initialize();
        // Settled before any Start, so everything that names the level (the start overlay too) agrees.
        sceneNumber = SceneManager.ActiveSceneBuildIndex;
        var session = GameSession.Current;
        // A reload of the level asked for (Try again) is still that level; any other scene ends the ask.
        askedFor = session.StartedAt == sceneNumber;
        if (!askedFor) session.StartedAt = -1;
        var store = ProgressStore.Current;
        int scenes = SceneManager.SceneCountInBuild;
        int counter = store.GetInt(StoreKeys.CurrentScene);
        bool counted = store.HasKey(StoreKeys.CurrentScene) && scenes > 0;
        // The counter names the level the campaign plays (this one, or the one it is sending the player to); a
        // scene started by hand on a fresh or a different save is the level of its own place in the build.
        levelNumber = counted && (!askedFor || counter % scenes == sceneNumber) ? counter + 1L : sceneNumber + 1L;
    }

    void singletonCreation() => SingleInstance.Claim(this);

    protected override void Start()
    {
        sceneName = SceneManager.ActiveSceneName;
        var store = ProgressStore.Current;
        int scenes = SceneManager.SceneCountInBuild;
        if (uiLevelName != null) uiLevelName.Text = levelNumber.ToString(CultureInfo.InvariantCulture);
        if (store.HasKey(StoreKeys.CurrentScene) && scenes > 0 && !askedFor)
        {
            int target = store.GetInt(StoreKeys.CurrentScene) % scenes;
            if (sceneNumber != target) SceneManager.LoadScene(target);
        }
        attUiProgress();
        AnalyticsReporter.Progression(ProgressionStatus.Start, sceneName + " has Started");
        RunFigures.Current?.LevelStarted();
    }

    protected override void Update()
    {
        // Developer shortcut: holding F5 keeps reloading; only a development run answers, so no player loses a level to it.
        if (Input.DeveloperKeys && Input.GetKey(Key.F5)) ReloadButton();
    }

    protected override void OnApplicationPause(bool paused)
    {
        var player = PlanePlayer.Instance;
        int allies = player.Exists() ? player.myAllys.Count : 0;
        AnalyticsReporter.Resource(ResourceFlow.Source, "Plane", allies, "PlanesAlly", "2");
        AnalyticsReporter.Resource(ResourceFlow.Source, "Income", ProgressStore.Current.GetInt(StoreKeys.Income), "MoneyBonus", "3");
    }

    void attUiProgress()
    {
        if (uiProgress != null)
        {
            uiProgress.MaxValue = enemiesToBoss;
            uiProgress.Value = enemysKilledCounter;
        }
        uiProgressBarFeel?.Fire();
    }

    /// <summary>An enemy was shot down: counts it toward the boss.</summary>
    public void BossVerify()
    {
        shotDown++;
        if (bossAlive) return;
        enemysKilledCounter++;
        RunFigures.Current?.Killed();
        attUiProgress();
        SwitchOnAt(0.25f, gen25);
        SwitchOnAt(0.5f, gen50);
        SwitchOnAt(0.75f, gen75);
        if (enemysKilledCounter >= enemiesToBoss) bossSpawn();
    }

    // Each extra spawner comes on with the kill that reaches or first passes its share of the goal.
    void SwitchOnAt(float share, GameObject gen)
    {
        float threshold = enemiesToBoss * share;
        if (enemysKilledCounter - 1 < threshold && threshold <= enemysKilledCounter && gen != null)
            gen.SetActive(true);
    }

    void bossSpawn()
    {
        uiCompleteFeel?.Fire();
        var spawner = GameObject.FindWithTag("BossGen")?.GetComponent<EnemyGen>();
        spawner?.generateEnemy();
        bossAlive = true;
        RunFigures.Current?.BossCalled();
    }

    /// <summary>The win sequence, run as a timed sequence on this object by the boss that falls.</summary>
    public IEnumerator WinPhase()
    {
        if (levelEnded) yield break;
        levelEnded = true;
        WinPhaseFeel.Fire();
        AnalyticsReporter.Progression(ProgressionStatus.Complete, sceneName + " Complete");
        RunFigures.Current?.LevelWon();
        yield return new WaitForSeconds(2);
        if (uiWin != null) uiWin.SetActive(true);
    }

    /// <summary>The fail sequence, run as a timed sequence on this object by the player's plane when it dies.</summary>
    public IEnumerator FailPhase()
    {
        if (levelEnded) yield break;
        levelEnded = true;
        LosePhaseFeel.Fire();
        AnalyticsReporter.Progression(ProgressionStatus.Fail, sceneName + " Failed");
        RunFigures.Current?.LevelLost();
        yield return new WaitForSeconds(2);
        if (uiLose != null) uiLose.SetActive(true);
    }

    /// <summary>Plays the same level again (the reload button; F5 held in a development run).</summary>
    [SceneOperation]
    public void ReloadButton()
    {
        SceneManager.LoadScene(sceneNumber);
        reloadButtonFeel?.Fire();
    }

    /// <summary>Goes on to the next level: everything saved is wiped except the level counter.</summary>
    [SceneOperation]
    public void NextSceneButton()
    {
        nextSceneButtonFeel?.Fire();
        // Going on is the campaign's: the next level is the one the counter names, even after a level asked for.
        GameSession.Current.StartedAt = -1;
        var store = ProgressStore.Current;
        int won = store.GetInt(StoreKeys.CurrentScene);
        int hints = store.GetInt(StoreKeys.HintsSeen);
        store.DeleteAll();
        store.SetInt(StoreKeys.CurrentScene, Wallet.Add(won, 1));
        if (hints != 0) store.SetInt(StoreKeys.HintsSeen, hints);
        store.SetInt(StoreKeys.TutorialComplete, 1);
        int scenes = SceneManager.SceneCountInBuild;
        if (sceneNumber + 1 < scenes) SceneManager.LoadScene(sceneNumber + 1);
        else if (scenes > 0) SceneManager.LoadScene(Rand.Range(0, scenes));
    }
}
