using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>A walker's display over its head: its life and level, facing the main camera.</summary>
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
    [NonSerialized] public Transform cam;
    [NonSerialized] public GameObject me;

    protected override void Start()
    {
        var c = GameObject.FindWithTag("MainCamera");
        cam = c != null ? c.Transform : null;
        me = GameObject;
    }

    public void attUI()
    {
        if (me == null) me = GameObject;
        var status = me.GetComponent<Status_Enemy>();
        if (Life)
        {
            float life = status != null ? status.CurrentLife : 0f;
            if (sliderForLife.Exists()) sliderForLife.Value = life;
            if (textForLife.Exists()) textForLife.Text = StatusText.Of(life);
            lifeFeel?.Fire();
        }
        if (Level)
        {
            int lv = status != null ? status.currentLevel : 0;
            if (sliderForLevel.Exists()) sliderForLevel.Value = lv;
            if (textForLevel.Exists()) textForLevel.Text = StatusText.Of(lv);
        }
    }

    protected override void Update() => lookingatscreen();

    void lookingatscreen() => DisplayFacing.Face(lookatscreen, myUI, cam);
}
