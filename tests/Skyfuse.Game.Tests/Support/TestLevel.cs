/*
 * Builds a whole plane level in code, so tests can run the game's own behaviours with chosen
 * values and no scene file. The constructor sets up layers, scenes, world and templates; loading a
 * scene then calls Build, which makes the objects and fills the public handles, and Step runs
 * frames. Saved values and the plan must be in place before Load, since Build and the first frame
 * read them. Every load replaces the scene handles, so a reference kept across a reload belongs to
 * the earlier scene, while templates, store and analytics stay the same.
 */
using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game.Tests;

/// <summary>The stats of one plane model of the fixture's player.</summary>
sealed class ModelPlan
{
    /// <summary>
    /// Build copies these values into the private fields of one PlaneModel, a child object of the
    /// player for each plan.
    /// </summary>
    public float Speed = 10f;
    public float Health = 100f;
    public float RotationSpeed;
    public float FireRate = 0.1f;
    public BulletType Bullet = BulletType.Lv1;
    public int FirePoints = 1;
    public int CooldownBoost = 2;
    public int DurationBoost = 1;
    public float AirResistance = 2f;
    public float BoostForce = 30f;
}

/// <summary>What the fixture level is made of; the defaults make a small, quiet level.</summary>
sealed class LevelPlan
{
    public int Scenes = 1;
    /// <summary>The physics step, also the length of every frame the fixture runs.</summary>
    public float Step = TestLevel.Dt;
    public int EnemiesToBoss = 4;
    /// <summary>
    /// The order matters: the first entry becomes Models[0] and is bound as the model to rotate. An
    /// empty array is allowed and binds null there.
    /// </summary>
    public ModelPlan[] Models = { new() };
    public float AimRadius = 60f;
    public float FoV = 60f;
    /// <summary>
    /// Given to each of the three bullet kinds, so 10 asks for 30 bullets in all.
    /// </summary>
    public int PoolSize = 10;
    public bool GuidedBullets = true;
    public float BulletSpread;
    public float BulletSpeed = 60f;
    public float BulletLife = 2f;
    public float BulletTurn = 100f;
    public int BulletDamage = 10;
    /// <summary>More objects for the scene, made in the same batch as the rest.</summary>
    public Action<TestLevel> Extra;
}

/// <summary>
/// A plane level built in code: a level manager with its interface, the player's plane with its models, the
/// joystick and its touch area, the pool with three bullet templates, the shop, the ally spawner, the boss
/// spawner and three switched-off extra spawners; enemy, boss, pop-up and explosion templates beside it.
/// Every scene of the build is this same level, so loads and redirections can be followed.
/// </summary>
sealed class TestLevel
{
    /// <summary>
    /// Fifty steps make a second. Tests state their waits as step counts based on this value, so
    /// changing it shifts them: three seconds are 150 steps here.
    /// </summary>
    public const float Dt = 0.02f;
    /// <summary>
    /// These numbers serve as the objects' layers, as entries in the collision table and, for
    /// enemies, as the bit in the player's aiming mask, so use the constants rather than literals.
    /// </summary>
    public const int EnemyLayer = 8;
    public const int PlayerLayer = 9;
    public const int BulletLayer = 10;

    public readonly World World;
    public readonly MemoryAnalytics Analytics = new();
    public readonly LevelPlan Plan;
    /// <summary>Build index of every scene built, in order.</summary>
    public readonly List<int> Built = new();

    /// <summary>
    /// Made once by the constructor and shared by every load of the scene.
    /// </summary>
    public readonly GameObject BulletLv1, BulletLv2, BulletAlly, BossShot, Popup, Explosion, Spark;
    /// <summary>
    /// Not readonly, so a test can put in its own template. The spawners take the value during
    /// Build, so a change reaches them at the next load, while Spawn reads it at each call.
    /// </summary>
    public GameObject EnemyTemplate, BossTemplate;

    // The parts of the scene built last.
    public GameManager Manager;
    public PlanePlayer Player;
    public Rigidbody PlayerBody;
    public List<PlaneModel> Models;
    public Joystick_Inputs Joystick;
    public GameObject Knob, Ring;
    public TouchArea StickArea;
    public Pool Pool;
    public Shop Shop;
    public AllyGen AllyGen;
    public EnemyGen BossGen;
    public GameObject Gen25, Gen50, Gen75, UiWin, UiLose;
    public Button NextButton, ReloadButton;
    public Slider Progress, HealthBar;
    public TextLabel LevelLabel, MoneyLabel, PlaneLevelLabel;

    public ProgressStore Store => World.Store;
    public Vector3 PlayerPosition => Player.Transform.Position;

    /// <summary>
    /// Only prepares the level: no scene is loaded yet, so the scene handles are null until Load.
    /// </summary>
    public TestLevel(LevelPlan plan = null, Action<ProgressStore> saved = null)
    {
        Plan = plan ?? new LevelPlan();
        var layers = new Layers();
        layers.SetName(EnemyLayer, "Enemy");
        layers.SetName(PlayerLayer, "Player");
        layers.SetName(BulletLayer, "Bullet");
        // Shots leave from inside the plane: they must not knock it (or each other) about.
        layers.SetCollide(BulletLayer, PlayerLayer, false);
        layers.SetCollide(BulletLayer, BulletLayer, false);
        var scenes = new CodeScenes();
        for (int i = 0; i < Plan.Scenes; i++)
        {
            // A lambda captures the loop variable itself, so without this copy every scene would
            // build with the final value: with three scenes, each would record 3.
            int index = i;
            scenes.Add("Level" + (i + 1), w => Build(index));
        }
        // The fixed seed keeps random choices the same from run to run. The physics step equals
        // the frame length used by Step, which gives one physics step a frame.
        World = new World(new WorldOptions { Seed = 7, FixedDeltaTime = Plan.Step, Store = new ProgressStore(), Analytics = Analytics, Scenes = scenes, Layers = layers });
        // Runs before any scene is loaded, so the game finds these values when it first reads the
        // store.
        saved?.Invoke(World.Store);

        // The order counts: bullets are bound to Spark, and enemies to Popup, BossShot and
        // Explosion. Made later, those would be bound as null.
        Spark = Effect("spark");
        Explosion = Effect("explosion");
        Popup = World.CreateTemplate("popup");
        Popup.AddComponent<Canvas>().Mode = CanvasMode.World;
        Child(Popup, "Text").AddComponent<TextLabel>();
        BossShot = World.CreateTemplate("boss_shot");
        BulletLv1 = MakeBullet("bullet_lv1");
        BulletLv2 = MakeBullet("bullet_lv2");
        BulletAlly = MakeBullet("bullet_ally");
        EnemyTemplate = MakeEnemy("enemy");
        BossTemplate = MakeEnemy("boss", boss: true, health: 200, moneyDrop: 100);
    }

    /// <summary>A fresh level with scene 0 loaded and its first frame run (starts and one physics step).</summary>
    public static TestLevel Started(LevelPlan plan = null, Action<ProgressStore> saved = null)
        => new TestLevel(plan, saved).Load().Step();

    /// <summary>
    /// Runs no frame, so the starts of the new objects wait for the first Step; a test can still
    /// change fields in between.
    /// </summary>
    public TestLevel Load(int index = 0)
    {
        World.LoadSceneNow(index);
        return this;
    }

    /// <summary>Runs whole frames of one physics step each.</summary>
    public TestLevel Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Frame(Plan.Step);
        return this;
    }

    /// <summary>
    /// Rounded because a float quotient can fall just below a whole number, and cutting it off
    /// would lose a step. 2.1 seconds give 105 steps.
    /// </summary>
    public TestLevel Seconds(float s) => Step((int)MathF.Round(s / Plan.Step));

    // ---- templates -----------------------------------------------------------------------

    static GameObject Child(GameObject parent, string name, Vector3 at = default)
    {
        // A child is the same kind of object as its parent, so the parts of a template are
        // templates too.
        var o = parent.IsTemplate ? World.CreateTemplate(name) : new GameObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = at;
        return o;
    }

    static GameObject Effect(string name)
    {
        var t = World.CreateTemplate(name);
        t.AddComponent<ParticleEffect>();
        return t;
    }

    GameObject MakeBullet(string name)
    {
        var t = World.CreateTemplate(name);
        t.Layer = BulletLayer;
        var rb = t.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.IsKinematic = true;
        // At the default speed of 60 a bullet covers 1.2 units a step, twice its own width of 0.6,
        // so checking only its end positions could miss a target in between.
        rb.ContinuousDetection = true;
        var shape = t.AddComponent<SphereCollider>();
        shape.Radius = 0.3f;
        shape.IsTrigger = true;
        // Both endings of a shot switch the bullet off rather than destroy it. They are separate
        // hooks, so each keeps its own fire count.
        var off = new FeedbackHook(new SetActiveReaction { Active = false });
        var off2 = new FeedbackHook(new SetActiveReaction { Active = false });
        // Set finds fields by name, private ones included, and returns the object for chaining. A
        // field renamed in the game still compiles here but throws MissingFieldException when the
        // fixture is made.
        t.AddComponent<Bullet>()
            .Set("speed", Plan.BulletSpeed)
            .Set("damage", Plan.BulletDamage)
            .Set("spread", Plan.BulletSpread)
            .Set("rb", rb)
            .Set("timeToSelfDestruct", Plan.BulletLife)
            .Set("isGuided", Plan.GuidedBullets)
            .Set("rotationSpeed", Plan.BulletTurn)
            .Set("onHitParticle", Spark)
            .Set("hitSomethingFeel", off)
            .Set("hitNothingFeel", off2);
        return t;
    }

    /// <summary>An enemy (or boss) template on the enemy layer with a trigger, a health bar and, for a boss, a gun.</summary>
    public GameObject MakeEnemy(string name, bool boss = false, float health = 30f, float speed = 8f, float rotationSpeed = 4f,
        int damage = 20, int moneyDrop = 10, float fireRate = 0.5f, bool indicator = false, float distanceOffset = 5f)
    {
        var t = World.CreateTemplate(name);
        t.Layer = EnemyLayer;
        if (boss) t.Tag = "Boss";
        var rb = t.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        t.AddComponent<SphereCollider>().IsTrigger = true;
        t.AddComponent<MeshRenderer>().Model = boss ? "boss_1" : "enemy_scout";
        var barCanvas = Child(t, "Bar");
        barCanvas.AddComponent<Canvas>().Mode = CanvasMode.World;
        var bar = barCanvas.AddComponent<Slider>();
        // Made for both kinds, but only a boss gets it as a fire point; a plain enemy gets an
        // empty array.
        var gun = Child(t, "Gun", new Vector3(0, 0, 2));
        var enemy = t.AddComponent<EnemieNormal>()
            .Set("health", health)
            .Set("speed", speed)
            .Set("rotationSpeed", rotationSpeed)
            .Set("damage", damage)
            .Set("moneyDrop", moneyDrop)
            .Set("fullCanvas", Popup)
            .Set("healthBar", bar)
            .Set("isBoss", boss)
            .Set("firePoints", boss ? new[] { gun.Transform } : Array.Empty<Transform>())
            .Set("myBullet", BossShot)
            .Set("fireRate", fireRate)
            .Set("onHitParticle", Explosion);
        if (indicator)
        {
            var arrow = Child(t, "Arrow");
            // The arrow starts switched off, and its bar, being a child, is hidden with it.
            arrow.SetActive(false);
            var arrowBar = Child(arrow, "ArrowBar").AddComponent<Slider>();
            t.AddComponent<Indicator>()
                .Set("myIndicator", arrow.Transform)
                .Set("distanceOffset", distanceOffset)
                .Set("HealthBar", arrowBar);
        }
        return t;
    }

    // ---- the scene -----------------------------------------------------------------------

    void Build(int index)
    {
        Built.Add(index);
        var plan = Plan;

        // The interface is made first because the manager and the player are bound to these
        // widgets further down.
        var canvasObj = new GameObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        Progress = Ui(canvasObj, "Progress").AddComponent<Slider>();
        LevelLabel = Ui(canvasObj, "LevelLabel").AddComponent<TextLabel>();
        MoneyLabel = Ui(canvasObj, "MoneyLabel").AddComponent<TextLabel>();
        MoneyLabel.GameObject.AddComponent<MoneyCounter>().Set("label", MoneyLabel);
        PlaneLevelLabel = Ui(canvasObj, "PlaneLevel").AddComponent<TextLabel>();
        HealthBar = Ui(canvasObj, "HealthBar").AddComponent<Slider>();

        var stick = Ui(canvasObj, "StickArea", stretch: true);
        StickArea = stick.AddComponent<TouchArea>();
        Ring = Ui(canvasObj, "JoystickBG", size: new Vector2(200, 200));
        Ring.AddComponent<Image>().Shape = "ring";
        Ring.SetActive(false);
        Knob = Ui(canvasObj, "Knob", size: new Vector2(80, 80));
        Knob.AddComponent<Image>().Shape = "circle";
        Knob.SetActive(false);

        UiWin = Ui(canvasObj, "Win", stretch: true);
        NextButton = Ui(UiWin, "Next", size: new Vector2(200, 80)).AddComponent<Button>();
        UiWin.SetActive(false);
        UiLose = Ui(canvasObj, "Lose", stretch: true);
        ReloadButton = Ui(UiLose, "Reload", size: new Vector2(200, 80)).AddComponent<Button>();
        UiLose.SetActive(false);

        var joyObj = new GameObject("Joystick") { Tag = "Joystick" };
        Joystick = joyObj.AddComponent<Joystick_Inputs>().Set("radiusJoystick", 2f);
        Joystick.Joystick = Knob;
        Joystick.JoystickBG = Ring;
        // The listeners hold this local rather than the field, which the next load overwrites, so
        // an old scene's touch area can't drive the new joystick. The manager's buttons below
        // follow the same rule.
        var joy = Joystick;
        StickArea.OnDown.AddListener(() => joy.PointerDown());
        StickArea.OnDrag.AddListener(e => joy.Drag((PointerEventData)e));
        StickArea.OnUp.AddListener(() => joy.PointerUp());

        Gen25 = Spawner("Gen25", active: false);
        Gen50 = Spawner("Gen50", active: false);
        Gen75 = Spawner("Gen75", active: false);
        // Unlike the three spawners above, this one stays switched on. Its position is 40 units
        // along z, and its enemy number is zero.
        var bossGenObj = new GameObject("BossGen") { Tag = "BossGen" };
        bossGenObj.Transform.Position = new Vector3(0, 0, 40);
        BossGen = bossGenObj.AddComponent<EnemyGen>()
            .Set("isBoss", true)
            .Set("enemys", new[] { BossTemplate })
            .Set("enemysNumber", 0);

        var gmObj = new GameObject("GameManager");
        Manager = gmObj.AddComponent<GameManager>()
            .Set("enemiesToBoss", plan.EnemiesToBoss)
            .Set("uiWin", UiWin)
            .Set("uiLose", UiLose)
            .Set("uiProgress", Progress)
            .Set("uiLevelName", LevelLabel)
            .Set("gen25", Gen25)
            .Set("gen50", Gen50)
            .Set("gen75", Gen75);
        var manager = Manager;
        NextButton.OnClick.AddListener(() => manager.NextSceneButton());
        ReloadButton.OnClick.AddListener(() => manager.ReloadButton());

        var playerObj = new GameObject("Player") { Tag = "Player", Layer = PlayerLayer };
        PlayerBody = playerObj.AddComponent<Rigidbody>();
        PlayerBody.UseGravity = false;
        // Keeps the flying plane level and at a constant height. The death test relies on these
        // constraints being there and on their being lifted when the plane dies.
        PlayerBody.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
        playerObj.AddComponent<SphereCollider>().Radius = 1f;
        Models = new List<PlaneModel>();
        for (int m = 0; m < plan.Models.Length; m++)
        {
            var ms = plan.Models[m];
            var model = Child(playerObj, "Model" + (m + 1));
            var guns = new Transform[ms.FirePoints];
            // Guns sit one unit apart and centred on the model: one gun is at x 0, two are at -0.5
            // and 0.5, three at -1, 0 and 1.
            for (int g = 0; g < ms.FirePoints; g++)
                guns[g] = Child(model, "Gun" + g, new Vector3(g - (ms.FirePoints - 1) / 2f, 0, 1.5f)).Transform;
            Models.Add(model.AddComponent<PlaneModel>()
                .Set("speed", ms.Speed)
                .Set("health", ms.Health)
                .Set("rotationSpeed", ms.RotationSpeed)
                .Set("myBullet", ms.Bullet)
                .Set("fireRate", ms.FireRate)
                .Set("firePoints", guns)
                .Set("cooldownBoost", ms.CooldownBoost)
                .Set("durationBoost", ms.DurationBoost)
                .Set("airResistance", ms.AirResistance)
                .Set("boostForce", ms.BoostForce));
        }
        // The layer mask takes a bit, not an index: layer 8 becomes 1 << 8, which is 256.
        Player = playerObj.AddComponent<PlanePlayer>()
            .Set("myLevel", PlaneLevelLabel)
            .Set("healthBar", HealthBar)
            .Set("modelToRotate", Models.Count > 0 ? Models[0].GameObject : null)
            .Set("aimRadius", plan.AimRadius)
            .Set("foV", plan.FoV)
            .Set("enemyLayer", new LayerMask(1 << EnemyLayer));

        Pool = new GameObject("Pool").AddComponent<Pool>()
            .Set("bulletAlly", BulletAlly).Set("nAllyBullet", plan.PoolSize)
            .Set("bulletLv1", BulletLv1).Set("nLv1Bullet", plan.PoolSize)
            .Set("bulletLv2", BulletLv2).Set("nLv2Bullet", plan.PoolSize);
        // The shop and the ally spawner are left with their own default values; EconomyLevel binds
        // prices, labels and ally templates to them through Extra.
        Shop = new GameObject("Shop").AddComponent<Shop>();
        AllyGen = new GameObject("AllyGen").AddComponent<AllyGen>();

        // Comes last, when all handles of this scene are filled and before a frame has run, so it
        // can rebind anything made above ahead of the starts.
        plan.Extra?.Invoke(this);
    }

    static GameObject Ui(GameObject parent, string name, Vector2? size = null, bool stretch = false)
    {
        var o = Child(parent, name);
        var rt = o.AddComponent<RectTransform>();
        if (stretch)
        {
            // Anchors at opposite corners with no size difference make the element fill its
            // parent. Stretch wins when a size is given as well.
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.SizeDelta = Vector2.Zero;
        }
        else if (size != null) rt.SizeDelta = size.Value;
        return o;
    }

    GameObject Spawner(string name, bool active)
    {
        var o = new GameObject(name);
        o.AddComponent<EnemyGen>().Set("enemys", new[] { EnemyTemplate }).Set("enemysNumber", 0);
        // A new object is active, so it is switched off here, within the build and before its
        // start could run.
        o.SetActive(active);
        return o;
    }

    // ---- helpers for tests ---------------------------------------------------------------

    /// <summary>Places an enemy copy of a template in the running scene (its start runs at the next frame).</summary>
    public EnemieNormal Spawn(Vector3 at, GameObject template = null)
        => GameObject.Instantiate(template ?? EnemyTemplate, at, Quaternion.Identity).GetComponent<EnemieNormal>();

    public List<T> All<T>() where T : class
    {
        // A new list for each call, so objects spawned later don't appear in one already taken.
        var l = new List<T>();
        World.FindComponents(l);
        return l;
    }

    /// <summary>
    /// Looked up on each read, so it follows a change of model; null when the player has no active
    /// model.
    /// </summary>
    public PlaneModel ActiveModel => Player.ActiveModel?.GetComponent<PlaneModel>();

    /// <summary>
    /// The filter runs each time the result is enumerated, so a query kept by a test also sees
    /// events reported later.
    /// </summary>
    public IEnumerable<AnalyticsEvent> Resources(string currency) => Analytics.Resources.Where(e => e.Currency == currency);
}
