using System.Numerics;
using Skyfuse.Engine;
using Skyfuse.Game;

namespace Skyfuse.Bots;

/// <summary>
/// Plays a plane level through the player's own input, for <c>--autoplay</c> and for checking that a level can
/// be won: it holds the pointer on the joystick's touch area and drags toward where it wants to fly (screen x is
/// world x, screen y is world z), hunts the nearest enemy ahead (the boss once it is out), keeps away from
/// head-on rams while it is hurt, lets go now and then to boost, spends its money in the shop the way a player
/// would (AutoPilot.Shopping.cs), and presses the next-level or reload button when a level ends. Its other
/// styles play like people who do not hunt (AutoPilot.Styles.cs).
/// </summary>
public sealed partial class AutoPilot : IInputDriver
{
    // Tuning of the bot's own play; the level's tuning is in its content.
    const float WeakShare = 0.45f;           // below this share of health the bot avoids rams
    const float DangerRange = 14f;           // an enemy this close and coming at us is a threat
    const float BossReach = 5f;              // how much farther than a plane's the boss's ram reaches
    const float ImminentRam = 8f;            // a threat this close rams within a blink
    const float BossKeepAway = 13f;          // the boss survives its rams and hits hard: never sit on it
    const float BoostEvery = 7f;             // seconds between boosts taken for speed alone
    const float ButtonWait = 0.4f;           // seconds a screen is shown before the bot presses its button
    const float WinScreenWait = 2f;          // the win screen's stars and figures take a moment to come in
    const float CloseIn = 35f;               // inside this range a target ahead is stalked, not charged
    const float NoviceReaction = 0.35f;      // seconds a novice takes to notice where the fight has moved

    readonly StickHand hand = new();
    readonly List<EnemieNormal> enemies = new();
    readonly List<HurtsPlayer> shots = new();
    readonly List<Button> buttons = new();

    readonly SceneWatch scenes = new();

    int releaseFrames;       // frames left with the pointer up after a boost release
    float boostClock;
    float screenClock;
    int clickStage;          // 0 idle, 1 pointer went down on a button, 2 released
    Button clicking;

    /// <summary>What the bot is heading for (for logs and tests).</summary>
    public EnemieNormal Target { get; private set; }

    /// <summary>
    /// Plays the way someone new to the game does, for balance runs: it reacts late, charges with the stick
    /// pushed all the way, never dodges a ram and never boosts on purpose.
    /// </summary>
    public bool Novice
    {
        get => style == Style.Novice;
        set => style = value ? Style.Novice : Style.Skilled;
    }

    Vector3 noviceWant;
    float noviceClock = float.MaxValue;

    public void Drive(World world, InputState input, float dt)
    {
        if (scenes.Changed(world)) ForgetScene(input);

        // Someone who never touches the screen does not press the end screens' buttons either.
        if (style == Style.Idle) return;
        var gm = GameManager.Instance;
        var player = PlanePlayer.Instance;
        if (!gm.Exists() || !player.Exists()) { LetGo(input); return; }

        if (ScreenShown(gm.WinScreen) || ScreenShown(gm.LoseScreen))
        {
            PressScreenButton(input, ScreenShown(gm.WinScreen) ? gm.WinScreen : gm.LoseScreen, dt);
            return;
        }
        screenClock = 0f;
        clickStage = 0;
        if (player.isDead || gm.LevelEnded) { LetGo(input); return; }

        if (Hunts && Shopping(world, input, player, dt)) return;
        if (!hand.Find(world)) { LetGo(input); return; }
        if (Hunts) Fly(world, input, player, dt);
        else Cruise(input, player);
    }

    void ForgetScene(InputState input)
    {
        noviceClock = float.MaxValue;
        hand.Forget();
        releaseFrames = 0;
        clickStage = 0;
        clicking = null;
        screenClock = 0f;
        Target = null;
        ForgetShop();
        input.PointerUp();
    }

    static bool ScreenShown(GameObject screen) => screen != null && screen.Exists() && screen.ActiveInHierarchy;

    void LetGo(InputState input) => hand.LetGo(input);

    // ---- flying -----------------------------------------------------------------------------


    void Fly(World world, InputState input, PlanePlayer player, float dt)
    {
        var model = player.ActiveModel != null ? player.ActiveModel.Transform : player.Transform;
        var at = player.Transform.Position;
        var forward = Flat(model.Forward);
        bool weak = !Novice && player.MaxHealth > 0f && player.Health < player.MaxHealth * WeakShare;

        enemies.Clear();
        world.FindComponents(enemies);
        EnemieNormal boss = null, ahead = null, nearest = null, threat = null;
        float aheadBest = float.MaxValue, nearBest = float.MaxValue, threatBest = float.MaxValue;
        foreach (var e in enemies)
        {
            if (e.isDead) continue;
            var to = Flat(e.Transform.Position - at);
            float d = to.Length();
            if (e.IsBoss) boss = e;
            if (d < nearBest) { nearBest = d; nearest = e; }
            if (d > 1e-3f && Vector3.Dot(forward, to / d) > 0.5f && d < aheadBest) { aheadBest = d; ahead = e; }
            // Coming at us: its nose points our way.
            var itsNose = Flat(e.Transform.Forward);
            bool closing = d > 1e-3f && Vector3.Dot(itsNose, -to / d) > 0.6f;
            // The boss is big: its ram lands from farther off, so it counts as nearer than it is.
            float reach = e.IsBoss ? d - BossReach : d;
            if (closing && reach < DangerRange && reach < threatBest) { threatBest = reach; threat = e; }
        }

        Target = boss ?? ahead ?? nearest;
        Vector3 want;
        if (Target != null) want = Flat(Target.Transform.Position - at);
        else want = Flat(-at);   // nothing to chase: drift back over the middle of the level
        // A novice does not know that the boss shrugs rams off: it flies straight at it and pays for it.
        if (!Novice && boss != null && Flat(boss.Transform.Position - at).Length() < BossKeepAway) want = -want;

        // A skilled player watches the boss's fire: dash through a volley about to hit, or slip out of its line.
        Vector3 shotVelocity = default;
        var shot = Novice ? null : IncomingShot(world, at, out shotVelocity);
        if (shot != null && !player.BoostReady)
        {
            var across = new Vector3(-shotVelocity.Z, 0f, shotVelocity.X);
            if (Vector3.Dot(across, Flat(at - shot.Transform.Position)) < 0f) across = -across;
            want = across;
        }

        boostClock += dt;
        bool ramming = weak && threat != null;
        // Healthy, it still dashes through a ram about to land rather than trade health for the kill.
        bool imminent = !Novice && threat != null && threatBest < ImminentRam;
        bool boostForSafety = ramming || imminent || shot != null;
        if (ramming && shot == null && !player.BoostReady)
        {
            // Cannot dash through it: turn across its path instead.
            var away = Flat(at - threat.Transform.Position);
            want = new Vector3(-away.Z, 0f, away.X) + away;
        }
        bool boostForSpeed = !Novice && boostClock > BoostEvery && ahead == null && threat == null;
        if (Novice)
        {
            // The stick stays where it was until the player catches up with the fight.
            noviceClock += dt;
            if (noviceClock >= NoviceReaction) { noviceClock = 0f; noviceWant = want; }
            want = noviceWant;
        }

        if (releaseFrames > 0)
        {
            releaseFrames--;
            return;
        }
        if (hand.Holding && player.BoostReady && (boostForSafety || boostForSpeed))
        {
            // Letting go of the stick is what boosts.
            input.PointerUp(input.PointerPosition);
            hand.Holding = false;
            releaseFrames = 2;
            boostClock = 0f;
            return;
        }
        if (!hand.Holding)
        {
            input.PointerDown(hand.PressAt);
            hand.Holding = true;
            return;
        }
        // Full stick to chase; a light touch once the target sits in the gun's cone, so the plane does not race
        // into it nose to nose.
        float push = 1.5f;
        if (!Novice && Target != null && want.Length() < CloseIn && Angle(forward, want) < 25f) push = 0.35f;
        input.PointerMove(hand.PressAt + StickFor(forward, want) * Math.Max(hand.Stick.Radius, 1f) * push);
    }

    static float Angle(Vector3 a, Vector3 b) => MathX.Angle(a, b);

    const float ShotLookAhead = 0.9f;    // seconds of a shot's flight the bot looks ahead
    const float ShotMargin = 3.2f;       // a shot passing nearer than this would hit

    // The nearest shot that hurts and will pass close to the plane within the look-ahead, or null.
    HurtsPlayer IncomingShot(World world, Vector3 at, out Vector3 velocity)
    {
        shots.Clear();
        world.FindComponents(shots);
        HurtsPlayer best = null;
        float bestT = float.MaxValue;
        velocity = Vector3.Zero;
        foreach (var s in shots)
        {
            if (!s.GameObject.ActiveInHierarchy) continue;
            var rb = s.GetComponent<Rigidbody>();
            var v = rb != null ? Flat(rb.Velocity) : Vector3.Zero;
            float vv = v.LengthSquared();
            if (vv < 1e-4f) continue;
            var rel = Flat(at - s.Transform.Position);
            float t = Vector3.Dot(rel, v) / vv;
            if (t < 0f || t > ShotLookAhead) continue;
            if ((rel - v * t).Length() > ShotMargin || t >= bestT) continue;
            bestT = t;
            best = s;
            velocity = v;
        }
        return best;
    }

    // Pointing the stick at a goal behind the plane would stall it (pushing back stops it), so a goal more
    // than a right angle off gets a full sideways push toward its side instead.
    static Vector2 StickFor(Vector3 forward, Vector3 want)
    {
        if (want.LengthSquared() < 1e-6f) return new Vector2(forward.X, forward.Z);
        var w = Vector3.Normalize(want);
        if (Vector3.Dot(w, forward) < -0.2f)
        {
            var right = new Vector3(forward.Z, 0f, -forward.X);
            var side = Vector3.Dot(w, right) >= 0f ? right : -right;
            w = Vector3.Normalize(side + forward * 0.2f);
        }
        return new Vector2(w.X, w.Z);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    // ---- end of level -----------------------------------------------------------------------

    void PressScreenButton(InputState input, GameObject screen, float dt)
    {
        if (hand.Holding) { LetGo(input); return; }
        screenClock += dt;
        var gm = GameManager.Instance;
        float wait = gm.Exists() && screen == gm.WinScreen ? WinScreenWait : ButtonWait;
        if (screenClock < wait) return;
        switch (clickStage)
        {
            case 0:
                buttons.Clear();
                screen.GetComponentsInChildren(buttons);
                clicking = buttons.FirstOrDefault(b => b.IsActiveAndEnabled && b.Interactable);
                if (clicking == null) return;
                input.PointerDown(UISystem.CenterOf(clicking));
                clickStage = 1;
                break;
            case 1:
                input.PointerUp(UISystem.CenterOf(clicking));
                clickStage = 2;
                break;
            default:
                // Pressed once; if the screen is still up a second later, press again.
                if (screenClock > wait + 1f) { screenClock = 0f; clickStage = 0; }
                break;
        }
    }
}
