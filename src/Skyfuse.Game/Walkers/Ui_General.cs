using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// The general display on the interface object (tagged "UI"): it writes no widget of its own and only fires
/// a hook per aspect shown, so what it shows is whatever the scene binds to those hooks.
/// </summary>
public sealed class Ui_General : Behaviour
{
    public FeedbackHook lifeFeel;
    public FeedbackHook pointsFeel;
    public FeedbackHook levelFeel;
    public string UINAME;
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
    internal GameManager gameManager;
    public Transform cam;
    GameObject player;

    public GameObject Player { get => player; set => player = value; }

    public void attUI()
    {
        if (Life) lifeFeel?.Fire();
        if (Points) pointsFeel?.Fire();
        if (Level) levelFeel?.Fire();
    }

    protected override void Update() => lookingatscreen();

    void lookingatscreen() => DisplayWidgets.Face(lookatscreen, myUI, cam);
}
