using System.Numerics;
using Skyfuse.Engine;
using Skyfuse.Game;

namespace Skyfuse.Bots;

/// <summary>
/// Plays the town on foot through the player's own input, for <c>--autoplay</c> and for checking that the level
/// works: it holds the pointer on the joystick's touch area and drags the way it wants to run (screen x is world x,
/// screen y is world z). It runs at the nearest walker standing up, leading it a little, picks up the coins lying
/// near, and with points enough for a pad walks onto it and stands still while the pad takes its points; on the
/// pop-up pad it buys what it can afford with the panel's buttons and closes the panel. It steps round buildings
/// and trees with a few probing rays, and breaks out sideways when it finds itself stuck.
/// </summary>
public sealed partial class TownPilot : IInputDriver
{
    // Tuning of the bot's own play; the level's tuning is in its content.
    const float CoinDetour = 9f;          // coins nearer than this come before walkers
    const float Probe = 3f;               // how far ahead it feels for obstacles
    const float Lead = 0.35f;             // seconds of a walker's run it aims ahead of it
    const float StuckTime = 1.2f;         // pushing this long without getting anywhere means stuck
    const float BreakOutTime = 0.8f;      // then it runs sideways this long
    const float ShopEvery = 40f;          // seconds between two visits to the pop-up pad
    const float ButtonGap = 0.25f;        // seconds between two presses on the panel
    const float PadMargin = 0.6f;         // how far inside a pad's edge it stops
    const float GateMargin = 1.5f;        // how far outside the gate to the sky it keeps (its body's width and more)
    const float LongestPay = 30f;         // a pad that would take longer to pay is left for the shop, which sells at once
    const float NoProgressTime = 3f;      // running this long without coming 1 unit nearer its goal: try the other way round
    const int TriesPerGoal = 3;           // after this many ways round, the goal is left alone for a while
    const float ShunTime = 20f;           // how long a goal it could not reach is left alone

    // One side of the way first, then the other: trying them in turn makes it dither along a wall, sliding a
    // little each way, and never round the wall's end.
    static readonly float[] Sidesteps = { 0f, 35f, 70f, 105f, 140f, -35f, -70f, -105f, -140f };

    readonly StickHand hand = new();
    readonly List<Enemy_Basics> walkers = new();
    readonly List<Collectable> coins = new();
    readonly List<GroundBuyArea> pads = new();
    readonly List<PopUpBuyArea> shops = new();
    readonly List<Button> buttons = new();
    readonly List<SkyGate> gates = new();

    readonly SceneWatch scenes = new();

    GameObject character;
    Status_Player status;
    CharacterRunner runner;
    LayerMask obstacles = LayerMask.Everything;
    bool haveObstacleMask;

    Vector3 lastPos;
    float stuckClock, breakOutClock;
    Vector3 breakOutDir;
    int side = 1;
    float clock;
    // The goal it runs at, the nearest it has come to it, and for how long it has come no nearer.
    GameObject goalObject, progressObject;
    float bestDist, progressClock;
    int tries;
    readonly Dictionary<GameObject, float> shunned = new();
    float shopClock = ShopEvery;
    float buttonClock;
    int panelStage;
    GroundBuyArea payingAt;

    /// <summary>What the bot is doing, for logs and tests.</summary>
    public string Doing { get; private set; } = "";

    /// <summary>Whether this world is a level on foot the bot knows how to play.</summary>
    public static bool Plays(World world)
    {
        var c = world?.FindWithTag("Player");
        return c != null && c.GetComponent<Status_Player>() != null;
    }

    public void Drive(World world, InputState input, float dt)
    {
        if (scenes.Changed(world)) ForgetScene(input);
        if (!FindCharacter(world) || !hand.Find(world)) { LetGo(input); return; }
        shopClock += dt;
        clock += dt;

        if (ShopPanelOpen(world, out var shop)) { UseShop(input, shop, dt); return; }
        panelStage = 0;

        var at = character.Transform.Position;
        if (InGate(world, at, out var away)) { Doing = "leaving the gate"; Push(input, away, 1.4f); return; }
        if (StayOnPad(world, at)) { Doing = "paying"; LetGo(input); return; }

        var goal = ChooseGoal(world, at, out var what);
        Doing = what;
        if (goal == null) { LetGo(input); return; }
        Run(input, at, goal.Value, dt);
    }

    void ForgetScene(InputState input)
    {
        hand.Forget();
        character = null;
        status = null;
        haveObstacleMask = false;
        stuckClock = breakOutClock = 0f;
        shunned.Clear();
        goalObject = progressObject = null;
        shopClock = ShopEvery;
        panelStage = 0;
        payingAt = null;
        input.PointerUp();
    }

    bool FindCharacter(World world)
    {
        if (character.Exists() && status.Exists()) return true;
        character = world.FindWithTag("Player");
        status = character?.GetComponent<Status_Player>();
        runner = character?.GetComponent<CharacterRunner>();
        if (status == null) return false;
        lastPos = character.Transform.Position;
        return true;
    }

    void LetGo(InputState input) => hand.LetGo(input);

    // ---- the stick ----------------------------------------------------------------------------------

    void Push(InputState input, Vector3 dir, float amount)
    {
        if (!hand.Holding)
        {
            input.PointerDown(hand.PressAt);
            hand.Holding = true;
            return;
        }
        var d = new Vector2(dir.X, dir.Z);
        if (d.LengthSquared() > 1e-6f) d = Vector2.Normalize(d);
        input.PointerMove(hand.PressAt + d * MathF.Max(hand.Stick.Radius, 1f) * amount);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
