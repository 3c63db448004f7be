using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// The character's own display: writes its life and level into the widgets that exist and fires a hook per
/// aspect shown; its panel can face a camera the scene binds.
/// </summary>
public sealed class UI_Personal : Behaviour
{
    public FeedbackHook lifeFeel;
    public FeedbackHook pointsFeel;
    public FeedbackHook levelFeel;
    public GameObject myUI;
    public bool Life;
    public bool Points;
    public bool Level;
    public TextLabel textForLife;
    public Slider sliderForLife;
    public TextLabel textForPoints;
    public Slider sliderForPoints;
    public TextLabel textForLevel;
    public Slider sliderForLevel;
    public bool lookatscreen;
    public Transform cam;
    internal GameObject me;
    internal GameManager gameManager;

    protected override void Start() => me = GameObject;

    public void attUI()
    {
        // The status may refresh before this display's own start.
        if (me == null) me = GameObject;
        var status = me.GetComponent<Status_Player>();
        if (Life)
        {
            float life = status != null ? status.CurrentLife : 0f;
            DisplayWidgets.Write(sliderForLife, textForLife, life, StatusText.Of(life));
            lifeFeel?.Fire();
        }
        if (Points) pointsFeel?.Fire();
        if (Level)
        {
            int lv = status != null ? status.currentLevel : 0;
            DisplayWidgets.Write(sliderForLevel, textForLevel, lv, StatusText.Of(lv));
            levelFeel?.Fire();
        }
    }

    protected override void Update() => lookingatscreen();

    void lookingatscreen() => DisplayWidgets.Face(lookatscreen, myUI, cam);
}
