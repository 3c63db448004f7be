using System.Globalization;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// The screen a person's run opens on: the level waits, frozen, behind "TAP TO PLAY", the level number, a
/// settings button and, when the content has the level on foot, a button that goes there. A tap anywhere else
/// starts play. It belongs only on a level that has a start (its <see cref="StartOverlay"/>): the town and the
/// catalogue open straight into play. The first such screen also asks whether the game may send its play
/// statistics; playing on without an answer is a no (nothing is sent without a yes), and Settings changes it.
/// </summary>
public sealed class StartMenu : Menu
{
    // Not "Name" nor "MenuName": every component has the one, every menu the other.
    public const string MenuKey = Engine.Menus.StartMenu;

    #pragma warning disable CS0649 // designer values: the menu file sets these by name, where the compiler cannot see
    [Designer] TextLabel levelNumber;
    /// <summary>How the level reads: {0} is its number.</summary>
    [Designer] string levelFormat = "LEVEL {0}";
    [Designer] GameObject townButton;
    [Designer] string townScene = "Town";
    [Designer] Transform pulse;
    /// <summary>The question whether play statistics may be sent, shown while it has no answer.</summary>
    [Designer] GameObject consent;
    #pragma warning restore CS0649
    float clock;
    float scaleBefore = 1f;
    bool frozen;

    public bool TownAvailable => townButton != null && townButton.ActiveSelf;

    protected override bool BelongsHere() => StartOverlay.Instance.Exists();

    protected override void Opened()
    {
        // Frozen, not paused: the scene starts and is drawn, but no step of play runs until the tap.
        if (!frozen)
        {
            scaleBefore = Time.TimeScale;
            frozen = true;
        }
        Time.TimeScale = 0f;
        StartOverlay.Instance?.Shown();
    }

    // The level's own starts run in its first frame, before this one's (a plane taking its model ends slow motion):
    // the freeze is said again after them, before any step of play.
    protected override void Start()
    {
        if (frozen) Time.TimeScale = 0f;
    }

    protected override void Closed() => Unfreeze();

    void Unfreeze()
    {
        if (!frozen) return;
        frozen = false;
        Time.TimeScale = scaleBefore > 0f ? scaleBefore : 1f;
    }

    protected override void Refresh()
    {
        if (levelNumber != null)
        {
            var gm = GameManager.Instance;
            long level = gm.Exists() ? gm.LevelNumber : ProgressStore.Current.GetInt(StoreKeys.CurrentScene) + 1L;
            levelNumber.Text = string.Format(CultureInfo.InvariantCulture, levelFormat, level);
        }
        if (townButton != null) townButton.SetActive(TownHere());
        if (consent != null) consent.SetActive(Asking);
    }

    /// <summary>The statistics question is up.</summary>
    public bool Asking => Host.Settings.ShareAnalytics == null && consent != null;

    [SceneOperation]
    public void ShareYes() => Answer(true);

    [SceneOperation]
    public void ShareNo() => Answer(false);

    void Answer(bool share)
    {
        Host.Apply(Host.Settings with { ShareAnalytics = share });
        Host.SaveSettings();
        if (consent != null) consent.SetActive(false);
    }

    protected override void Update()
    {
        if (pulse == null) return;
        // The game's clock is stopped, so the call to play breathes in real time.
        clock += Time.UnscaledDeltaTime;
        float s = 1f + 0.06f * MathF.Sin(clock * 4f);
        pulse.LocalScale = new System.Numerics.Vector3(s, s, s);
    }

    bool TownHere() => !string.IsNullOrEmpty(townScene) && SceneManager.HasScene(townScene);

    /// <summary>The tap that starts play (the screen's own button).</summary>
    [SceneOperation]
    public void Play()
    {
        if (Menus.Current != MenuKey) return;
        var overlay = StartOverlay.Instance;
        Leave();
        overlay?.Played();
    }

    [SceneOperation]
    public void OpenSettings() => Menus.Open(Engine.Menus.SettingsMenu);

    /// <summary>Goes to the level on foot; the start is done with, as a tap to play would be.</summary>
    [SceneOperation]
    public void GoToTown()
    {
        if (!TownHere() || Menus.Current != MenuKey) return;
        Leave();
        SceneManager.LoadScene(townScene);
    }

    // Going on without answering the statistics question is a no: nothing is sent without a yes.
    void Leave()
    {
        if (Asking) Answer(false);
        Menus.Back();
    }
}
