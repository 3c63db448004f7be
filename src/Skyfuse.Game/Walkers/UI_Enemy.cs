using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>A walker's display over its head: its life and level, facing the main camera, hidden while the walker
/// is getting up off the ground.</summary>
public sealed class UI_Enemy : Behaviour
{
    public FeedbackHook lifeFeel;
    public GameObject myUI;
    public bool Life;
    public bool Level;
    public TextLabel textForLife;
    public Slider sliderForLife;
    public TextLabel textForLevel;
    public Slider sliderForLevel;
    public bool lookatscreen;
    internal Transform cam;
    internal GameObject me;

    protected override void Start()
    {
        var c = GameObject.FindWithTag("MainCamera");
        cam = c != null ? c.Transform : null;
        me = GameObject;
    }

    public void attUI()
    {
        // A call can come before Start has set this.
        if (me == null) me = GameObject;
        var status = me.GetComponent<Status_Enemy>();
        if (Life)
        {
            // Without a status the display shows 0 instead of keeping its last value, and the hook
            // still fires.
            float life = status != null ? status.CurrentLife : 0f;
            DisplayWidgets.Write(sliderForLife, textForLife, life, StatusText.Of(life));
            lifeFeel?.Fire();
        }
        if (Level)
        {
            int lv = status != null ? status.currentLevel : 0;
            DisplayWidgets.Write(sliderForLevel, textForLevel, lv, StatusText.Of(lv));
        }
    }

    protected override void Update()
    {
        // A person getting up off the ground has no head where the display floats: it waits until they stand.
        var walker = GetComponent<Enemy_Basics>();
        bool down = walker != null && walker.Grabbed;
        if (myUI != null && myUI.ActiveSelf == down) myUI.SetActive(!down);
        lookingatscreen();
    }

    void lookingatscreen() => DisplayWidgets.Face(lookatscreen, myUI, cam);
}
