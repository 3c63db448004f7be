using System.Globalization;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// The screen a run opens on: the level waits, frozen, behind "TAP TO PLAY", the level number, a settings button
/// and, when the build has the level on foot, a button that goes there. A tap anywhere else starts play. It shows
/// only while the run's session asks for it (a person at the controls), so the bot and tests play straight on.
/// </summary>
public sealed class StartOverlay : Behaviour
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] GameObject panel;
    [Designer] TextLabel levelNumber;
    [Designer] GameObject townButton;
    [Designer] string townScene = "Town";
    [Designer] FeedbackHook onShow;
    [Designer] FeedbackHook onPlay;
    [Designer] Transform pulse;
    #pragma warning restore CS0649
    float clock;
    bool showing;
    float scaleBefore = 1f;

    public bool Showing => showing;
    public bool TownAvailable => townButton != null && townButton.ActiveSelf;

    protected override void Start()
    {
        var session = GameSession.Current;
        if (!session.StartOverlayPending)
        {
            if (panel != null) panel.SetActive(false);
            return;
        }
        showing = true;
        if (panel != null) panel.SetActive(true);
        if (levelNumber != null)
        {
            var gm = GameManager.Instance;
            long level = gm.Exists() ? gm.LevelNumber : ProgressStore.Current.GetInt(StoreKeys.CurrentScene) + 1L;
            levelNumber.Text = "LEVEL " + level.ToString(CultureInfo.InvariantCulture);
        }
        if (townButton != null) townButton.SetActive(TownAvailableHere());
        // Frozen, not paused: the scene has started and is drawn, but no step of play runs until the tap.
        scaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        onShow?.Fire();
    }

    protected override void Update()
    {
        if (!showing || pulse == null) return;
        // The game's clock is stopped, so the call to play breathes in real time.
        clock += Time.UnscaledDeltaTime;
        float s = 1f + 0.06f * MathF.Sin(clock * 4f);
        pulse.LocalScale = new System.Numerics.Vector3(s, s, s);
    }

    bool TownAvailableHere() => !string.IsNullOrEmpty(townScene) && SceneManager.HasScene(townScene);

    /// <summary>The tap that starts play (the panel's own button).</summary>
    [SceneOperation]
    public void Play()
    {
        if (!showing) return;
        Close();
        onPlay?.Fire();
    }

    /// <summary>Asks the host for the settings panel; the overlay stays up behind it.</summary>
    [SceneOperation]
    public void OpenSettings() => GameSession.Current.SettingsRequested = true;

    /// <summary>Goes to the level on foot; the run's overlay is done with, as a tap to play would be.</summary>
    [SceneOperation]
    public void GoToTown()
    {
        if (!TownAvailableHere()) return;
        Close();
        SceneManager.LoadScene(townScene);
    }

    void Close()
    {
        showing = false;
        GameSession.Current.StartOverlayPending = false;
        if (panel != null) panel.SetActive(false);
        Time.TimeScale = scaleBefore > 0f ? scaleBefore : 1f;
    }
}
