/*
 * Builds a small on-foot level in code for the tests and offers helpers to run it and look into
 * it. The FootLevel constructor sets up layers and the world, then the coin, point, walker and
 * ragdoll templates, and last the scene, which places copies of them as the FootPlan says. Tests
 * then advance it with Step or Seconds, steer the character through Push or RunAt, and read the
 * public fields. Plan values are read during construction, so changing the plan afterwards does
 * not alter what is already built.
 */
using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game.Tests;

/// <summary>What the on-foot fixture level holds; the defaults make a small, quiet level with nothing spawning.</summary>
sealed class FootPlan
{
    public float CharacterSpeed = 10f;
    public int CharacterLevel = 1;
    public Vector3 CharacterAt = new(0, 0, -10);
    /// <summary>Walkers placed by hand, where they stand (facing +z).</summary>
    public List<Vector3> Walkers = new();
    /// <summary>
    /// Whole number here, converted to a float when the walker's status is filled.
    /// </summary>
    public int WalkerSpeed = 3;
    public float WalkerLife = 10f;
    public float SightRadius = 10f;
    public float FovAngle = 90f;
    public float MeshResolution = 0.2f;
    /// <summary>
    /// Handed to the ragdoll as its _startTimer, while GetUpSeconds goes to the walker's
    /// WalkerGetUp and so matters only with Drivers on.
    /// </summary>
    public float StartTimer = 2f;
    public float GetUpSeconds = 1f;
    /// <summary>A generator at this spot (tagged "Generator"), or none.</summary>
    public Vector3? GeneratorAt;
    /// <summary>
    /// Wanted number of walkers, used only when GeneratorAt is set, as are FieldSize, which serves
    /// for both x and z, and RespawnDelay.
    /// </summary>
    public int GeneratorWants = 3;
    public int FieldSize = 6;
    public float RespawnDelay = 2f;
    /// <summary>
    /// Adds the behaviours that act on their own: CharacterRunner, WalkerRoutine, WalkerGetUp,
    /// RagdollLaunch and GeneratorRefill. With it off, a test calls the remaining components itself
    /// and nothing else moves them on. Ground buy areas have their own switch, the driven argument.
    /// </summary>
    public bool Drivers = true;
    /// <summary>
    /// One coin template is made per value. The content check asks for at least three coins on
    /// walkers and ragdolls, so a shorter list gives a set-up that shipped content could not have.
    /// </summary>
    public int[] CoinValues = { 1, 2, 5 };
    /// <summary>
    /// Runs at the end of the scene's building, when the character, displays and walkers exist but
    /// no frame has run. Suited to objects that must be there from the first frame.
    /// </summary>
    public Action<FootLevel> Extra;
}

/// <summary>
/// A tiny level on foot built in code, the way Town's content builds it: a floor, the character (tagged
/// "Player") with its status, display, controller and runner, the joystick, the general display with a points
/// label, the main camera, and walker, ragdoll, coin and thrown-point templates; walkers, a generator, zones and
/// buy areas as the plan and the test ask. Each frame is one physics step.
/// </summary>
sealed class FootLevel
{
    /// <summary>
    /// Used both as the world's fixed step and as the length of each frame, which is what makes one
    /// frame one physics step. If the two differed, the step counts in the tests would no longer
    /// match the time simulated.
    /// </summary>
    public const float Dt = 0.02f;
    /// <summary>
    /// Layer numbers also serve as bit positions, as in 1 &lt;&lt; ObstacleLayer for the masks, so
    /// they have to stay below 32 and differ from one another.
    /// </summary>
    public const int CharacterLayer = 20, WalkerLayer = 21, RagdollLayer = 22, ObstacleLayer = 23, PickupLayer = 24, ZoneLayer = 25, GroundLayer = 26;

    public readonly World World;
    public readonly FootPlan Plan;
    /// <summary>
    /// The sink is added before the scene is built, so lines logged during building are in here
    /// too.
    /// </summary>
    public readonly List<string> LogLines = new();
    public readonly GameObject WalkerTemplate, RagdollTemplate, PointTemplate;
    public readonly GameObject[] CoinTemplates;

    /// <summary>
    /// These are filled while the scene is built, so they are ready once the constructor returns.
    /// </summary>
    public GameObject Character, Ui, Camera, StickObject;
    public Status_Player Status;
    public UI_Personal Personal;
    public Ui_General General;
    public Rigidbody CharacterBody;
    public Joystick_Inputs Stick;
    public TextLabel PointsText, LifeText, LevelText;
    /// <summary>
    /// Stays null unless the plan gives a GeneratorAt.
    /// </summary>
    public Generator_Enemie Generator;
    /// <summary>
    /// Holds the walkers listed in the plan, in the plan's order. Walkers from a generator or from
    /// a later PlaceWalker call are not added; All finds those.
    /// </summary>
    public readonly List<Enemy_Basics> Walkers = new();

    public ProgressStore Store => World.Store;

    /// <summary>
    /// Pass a store to carry progress from one level into another; without one the level starts
    /// with a new store.
    /// </summary>
    public FootLevel(FootPlan plan = null, ProgressStore store = null)
    {
        Plan = plan ?? new FootPlan();
        var layers = new Layers();
        layers.SetName(CharacterLayer, "Character");
        layers.SetName(WalkerLayer, "Walkers");
        layers.SetName(RagdollLayer, "Ragdoll");
        layers.SetName(ObstacleLayer, "Obstacles");
        layers.SetName(PickupLayer, "Pickups");
        layers.SetName(ZoneLayer, "Zones");
        layers.SetName(GroundLayer, "Ground");
        for (int i = 0; i < 32; i++)
        {
            // Coins rest on the ground and against obstacles but never bump into figures.
            // Collecting works through the zone layer instead, which meets the character, walkers
            // and ragdolls and nothing else.
            layers.SetCollide(PickupLayer, i, i == GroundLayer || i == ObstacleLayer);
            layers.SetCollide(ZoneLayer, i, i == CharacterLayer || i == WalkerLayer || i == RagdollLayer);
        }
        // The fixed seed makes the world's random choices repeat from run to run.
        World = new World(new WorldOptions { Seed = 3, FixedDeltaTime = Dt, Store = store ?? new ProgressStore(), Layers = layers });
        World.AddLogSink(LogLines.Add);

        // The coins come first because the walker and ragdoll templates both take this array.
        CoinTemplates = new GameObject[Plan.CoinValues.Length];
        for (int i = 0; i < CoinTemplates.Length; i++) CoinTemplates[i] = MakeCoin("coin" + i, Plan.CoinValues[i]);
        PointTemplate = MakePoint();
        // Walker and ragdoll refer to each other, so the walker template is created empty, handed
        // to the ragdoll, and filled only once the ragdoll exists.
        WalkerTemplate = World.CreateTemplate("walker");
        RagdollTemplate = MakeRagdoll(WalkerTemplate);
        FillWalker(WalkerTemplate, RagdollTemplate);

        World.Build(BuildScene);
    }

    /// <summary>A level whose first frame has run (starts and one physics step).</summary>
    public static FootLevel Started(FootPlan plan = null, ProgressStore store = null) => new FootLevel(plan, store).Step();

    /// <summary>
    /// Returns the level itself so that calls can be chained, as Started does with the constructor.
    /// </summary>
    public FootLevel Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Frame(Dt);
        return this;
    }

    /// <summary>
    /// Rounds to whole steps: 0.5 s is 25 steps and 1.6 s is 80. Cutting off instead could lose a
    /// step when the float division lands just below a whole number.
    /// </summary>
    public FootLevel Seconds(float s) => Step((int)MathF.Round(s / Dt));

    // ---- the scene -----------------------------------------------------------------------------------

    void BuildScene()
    {
        // A box one unit thick centred half a unit down, so its top is at y = 0, the height at
        // which figures stand.
        var ground = World.CreateObject("Ground");
        ground.Layer = GroundLayer;
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);

        Camera = World.CreateObject("Camera");
        Camera.Tag = "MainCamera";
        Camera.Transform.Position = new Vector3(0, 20f, -30f);

        Ui = World.CreateObject("UI");
        Ui.Tag = "UI";
        PointsText = Ui.AddComponent<TextLabel>();
        Ui.AddComponent<PointsLabel>().Set("label", PointsText);
        General = Ui.AddComponent<Ui_General>();
        General.Points = true;
        // The hook calls PointsLabel.Show by component and method name, so the label follows the
        // points only when Ui_General fires it.
        General.pointsFeel = new FeedbackHook(new CallReaction { Target = Ui, Component = nameof(PointsLabel), Method = nameof(PointsLabel.Show) });

        StickObject = World.CreateObject("Joystick");
        StickObject.Tag = "Joystick";
        Stick = StickObject.AddComponent<Joystick_Inputs>();

        Character = World.CreateObject("Character");
        Character.Tag = "Player";
        Character.Layer = CharacterLayer;
        Character.Transform.Position = Plan.CharacterAt;
        CharacterBody = Upright(Character, 80f, 0.4f);
        // The model is a child of its own because the body's rotation is frozen: Player_Basics
        // turns this child while the capsule stays upright.
        var model = Child(Character, "Model");
        Character.AddComponent<Animator>();
        // Set fills fields by name from a string, so renaming a field in Status_Player has to be
        // matched here; the compiler will not point it out.
        Status = Character.AddComponent<Status_Player>()
            .Set("Life", 100f).Set("level", Plan.CharacterLevel).Set("Speed", Plan.CharacterSpeed).Set("Damage", 8f);
        LifeText = Child(Character, "Life").AddComponent<TextLabel>();
        LevelText = Child(Character, "Level").AddComponent<TextLabel>();
        Personal = Character.AddComponent<UI_Personal>();
        Personal.Life = Personal.Level = true;
        Personal.textForLife = LifeText;
        Personal.textForLevel = LevelText;
        Character.AddComponent<Player_Basics>().Set("modelToRotate", model);
        if (Plan.Drivers) Character.AddComponent<CharacterRunner>();

        foreach (var at in Plan.Walkers) Walkers.Add(PlaceWalker(at));

        if (Plan.GeneratorAt is Vector3 g)
        {
            var gen = World.CreateObject("Generator");
            gen.Tag = "Generator";
            gen.Transform.Position = g;
            Generator = gen.AddComponent<Generator_Enemie>()
                .Set("enemiesNumber", Plan.GeneratorWants).Set("timeToRespawn", Plan.RespawnDelay)
                .Set("enemiesToGen", new[] { WalkerTemplate }).Set("fieldsizeX", Plan.FieldSize).Set("fieldsizeZ", Plan.FieldSize);
            // Without the refill component the generator is present but is not driven, and a test
            // has to call it directly.
            if (Plan.Drivers) gen.AddComponent<GeneratorRefill>();
        }
        Plan.Extra?.Invoke(this);
    }

    /// <summary>
    /// Yaw is in degrees about the vertical axis, and 0 faces +z. The walker is returned but not
    /// entered in Walkers; the scene building does that for those in the plan.
    /// </summary>
    public Enemy_Basics PlaceWalker(Vector3 at, float yaw = 0f)
    {
        var w = GameObject.Instantiate(WalkerTemplate, at, MathX.Euler(0, yaw, 0));
        return w.GetComponent<Enemy_Basics>();
    }

    static GameObject Child(GameObject parent, string name, Vector3 at = default)
    {
        // A child has to be of its parent's kind: a template's child is made as a template, so it
        // is not an object living in the scene.
        var o = parent.IsTemplate ? World.CreateTemplate(name) : parent.World.CreateObject(name);
        o.Transform.SetParent(parent.Transform, false);
        // Set after parenting, so the offset counts from the parent and not from the world's
        // origin.
        o.Transform.LocalPosition = at;
        return o;
    }

    /// <summary>
    /// A static box on the obstacle layer (a wall, a house) over a spot of the ground. It reaches half a unit into
    /// the ground: sight rays run at the walkers' feet, and a box that only sat on the ground would leave them
    /// grazing its bottom face.
    /// </summary>
    public GameObject Wall(Vector3 spot, Vector3 size)
    {
        var o = World.CreateObject("Wall");
        o.Layer = ObstacleLayer;
        // Only x and z of the spot count. A wall 3 high is centred at y = 1 and spans -0.5 to 2.5,
        // so it stands 2.5 above the ground.
        o.Transform.Position = new Vector3(spot.X, size.Y * 0.5f - 0.5f, spot.Z);
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>A trigger box on the zone layer with a behaviour of the given type.</summary>
    public T Zone<T>(Vector3 centre, Vector3 size) where T : Component, new()
    {
        // The collider is complete, trigger flag included, before the behaviour is added. The
        // centre is the middle of the box, so a zone meant to rest on the ground needs half its
        // height as y.
        var o = World.CreateObject(typeof(T).Name);
        o.Layer = ZoneLayer;
        o.Transform.Position = centre;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return o.AddComponent<T>();
    }

    /// <summary>A ground buy area with a price label, a bar and the thrown point; its purchase fires <paramref name="onBuy"/>.</summary>
    public GroundBuyArea GroundArea(Vector3 at, float price, float startDelay = 0.5f, float throwEvery = 0.1f, FeedbackHook onBuy = null, bool driven = true)
    {
        // Two units high: with its centre at y = 1 the box begins at the ground and takes in a
        // standing figure.
        var area = Zone<GroundBuyArea>(at, new Vector3(3f, 2f, 3f));
        var o = area.GameObject;
        var text = Child(o, "Price").AddComponent<TextLabel>();
        var bar = Child(o, "Bar").AddComponent<Slider>();
        // The hooks are never left null; without an onBuy the purchase fires an empty one.
        area.Set("myPrice", text).Set("myProgressbar", bar).Set("pointPrefab", PointTemplate).Set("price", price)
            .Set("timetostart", startDelay).Set("timetothrow", throwEvery).Set("onBuyFeel", onBuy ?? new FeedbackHook())
            .Set("onEachPayFeel", new FeedbackHook());
        // PayWhileStanding is what makes standing here pay. Left out, the area still tracks the
        // stand but no points flow.
        if (driven) o.AddComponent<PayWhileStanding>();
        return area;
    }

    /// <summary>A pop-up area with a hidden panel, one label per price and a hook per offer, and the offers' buyer.</summary>
    public PopUpBuyArea PopUpArea(Vector3 at, float[] prices, int labels, out PopUpOffers offers)
    {
        // The number of labels is independent of the number of prices, so a test can ask for more
        // labels than there are offers.
        var area = Zone<PopUpBuyArea>(at, new Vector3(3f, 2f, 3f));
        var o = area.GameObject;
        var panel = Child(o, "Panel");
        var texts = new TextLabel[labels];
        for (int i = 0; i < labels; i++)
        {
            texts[i] = Child(panel, "Price" + i).AddComponent<TextLabel>();
            // A placeholder that tells labels the area has written from those it has left alone.
            texts[i].Text = "?";
        }
        var hooks = new FeedbackHook[prices.Length];
        for (int i = 0; i < hooks.Length; i++) hooks[i] = new FeedbackHook();
        area.Set("entireUI", panel).Set("prices", prices).Set("priceTexts", texts).Set("onBuyFeels", hooks);
        // Hidden only after its labels are made, so the level starts with the panel closed.
        panel.SetActive(false);
        offers = o.AddComponent<PopUpOffers>().Set("area", area).Set("refuseFeel", new FeedbackHook());
        return area;
    }

    // ---- templates -----------------------------------------------------------------------------------

    GameObject MakeCoin(string name, int value)
    {
        var t = World.CreateTemplate(name);
        t.Layer = PickupLayer;
        t.AddComponent<Rigidbody>();
        // Two spheres do different jobs: the small solid one lies on the ground, and the wider
        // trigger on the zone layer notices whoever comes within 0.8. The solid one is also handed
        // to Collectable as its myCollider.
        var solid = t.AddComponent<SphereCollider>();
        solid.Radius = 0.2f;
        var pick = Child(t, "Pick");
        pick.Layer = ZoneLayer;
        var trigger = pick.AddComponent<SphereCollider>();
        trigger.Radius = 0.8f;
        trigger.IsTrigger = true;
        t.AddComponent<Collectable>().Set("value", value).Set("speed", 250f).Set("offSet", new Vector3(0, 3f, 0))
            .Set("myCollider", solid).Set("timeBeforeSelfDestruct", 0.1f).Set("onCollectedFeel", new FeedbackHook());
        t.AddComponent<Coin>();
        t.AddComponent<CoinBurst>();
        return t;
    }

    GameObject MakePoint()
    {
        // A point has a body but no gravity and no collider, so nothing can stop it on its flight
        // from the character into the pad. Its value of 0 keeps it from standing for money of its
        // own.
        var t = World.CreateTemplate("point");
        t.Layer = PickupLayer;
        t.AddComponent<Rigidbody>().UseGravity = false;
        t.AddComponent<Collectable>().Set("value", 0).Set("speed", 250f).Set("timeBeforeSelfDestruct", 0.05f).Set("onCollectedFeel", new FeedbackHook());
        return t;
    }

    void FillWalker(GameObject t, GameObject ragdoll)
    {
        t.Layer = WalkerLayer;
        Upright(t, 60f, 0.35f);
        var agent = t.AddComponent<NavMeshAgent>();
        // The agent and the sight code below use the same obstacle layer, so a Wall both blocks
        // the way and hides the character.
        agent.ObstacleMask = 1 << ObstacleLayer;
        t.AddComponent<Animator>();
        var cone = Child(t, "Cone");
        // The view mesh belongs to the Cone child, and Enemy_Basics receives that same mesh
        // through viewMesh.
        var filter = cone.AddComponent<MeshFilter>();
        t.AddComponent<Enemy_Basics>()
            .Set("agent", agent).Set("radius", Plan.SightRadius).Set("fovAngle", Plan.FovAngle).Set("meshResolution", Plan.MeshResolution)
            .Set("playerMask", (LayerMask)(1 << CharacterLayer)).Set("obstacleMask", (LayerMask)(1 << ObstacleLayer))
            .Set("viewMesh", filter.Mesh).Set("ragdollprefab", ragdoll).Set("_coinPrefabs", CoinTemplates).Set("getUpAnimKey", "GetUp");
        t.AddComponent<Status_Enemy>().Set("Life", Plan.WalkerLife).Set("level", 1).Set("Speed", (float)Plan.WalkerSpeed).Set("Damage", 1f)
            .Set("dieFeel", new FeedbackHook()).Set("takeDamageFeel", new FeedbackHook()).Set("escapeFeel", new FeedbackHook())
            .Set("removeSpeedFeel", new FeedbackHook());
        // 2.2 above the feet puts the panel clear of the capsule, which ends at 1.8.
        var panel = Child(t, "Panel", new Vector3(0, 2.2f, 0));
        var ui = t.AddComponent<UI_Enemy>();
        ui.myUI = panel;
        ui.Life = ui.Level = true;
        ui.lookatscreen = true;
        ui.textForLevel = Child(panel, "Level").AddComponent<TextLabel>();
        ui.textForLife = Child(panel, "Life").AddComponent<TextLabel>();
        if (Plan.Drivers)
        {
            t.AddComponent<WalkerRoutine>();
            t.AddComponent<WalkerGetUp>().Set("getUpSeconds", Plan.GetUpSeconds);
        }
    }

    /// <summary>Seven jointed bodies under a still root at the feet, the pelvis carrying the ragdoll's behaviour.</summary>
    GameObject MakeRagdoll(GameObject walker)
    {
        var root = World.CreateTemplate("ragdoll");
        // Offsets count from the parent part. The pelvis at 0.92 puts the chest at 1.30 and the
        // head at 1.78, while the legs are centred at 0.92 - 0.51 = 0.41 and, being 0.82 long,
        // just touch the ground at y = 0.
        var pelvis = Part(root, "Pelvis", new Vector3(0, 0.92f, 0), 3f, o => o.AddComponent<BoxCollider>().Size = new Vector3(0.34f, 0.22f, 0.2f));
        var chest = Part(pelvis, "Chest", new Vector3(0, 0.38f, 0), 3f, o => o.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.22f));
        var head = Part(chest, "Head", new Vector3(0, 0.48f, 0), 1f, o => o.AddComponent<SphereCollider>().Radius = 0.14f);
        var armL = Part(chest, "ArmL", new Vector3(-0.36f, -0.11f, 0), 1f, Limb(0.07f, 0.62f));
        var armR = Part(chest, "ArmR", new Vector3(0.36f, -0.11f, 0), 1f, Limb(0.07f, 0.62f));
        var legL = Part(pelvis, "LegL", new Vector3(-0.13f, -0.51f, 0), 2f, Limb(0.08f, 0.82f));
        var legR = Part(pelvis, "LegR", new Vector3(0.13f, -0.51f, 0), 2f, Limb(0.08f, 0.82f));
        // The joints come after all the parts, since each needs the body of both its ends. The
        // anchors are measured from the limb's centre: 0.41 is half a leg's length and 0.31 half
        // an arm's, which puts the joint at the limb's upper end.
        Join(chest, pelvis, new Vector3(0, -0.19f, 0), 30f, 20f);
        Join(head, chest, new Vector3(0, -0.2f, 0), 40f, 40f);
        Join(armL, chest, new Vector3(0, 0.31f, 0), 80f, 30f);
        Join(armR, chest, new Vector3(0, 0.31f, 0), 80f, 30f);
        Join(legL, pelvis, new Vector3(0, 0.41f, 0), 60f, 15f);
        Join(legR, pelvis, new Vector3(0, 0.41f, 0), 60f, 15f);
        // The behaviour sits on the pelvis, so it is given the root to destroy; removing the
        // pelvis alone would leave the root behind.
        pelvis.AddComponent<EnemyRagdoll>().Set("rootToDestroy", root).Set("normalEnemy", walker)
            .Set("_coinPrefabs", CoinTemplates).Set("_startTimer", Plan.StartTimer);
        if (Plan.Drivers) pelvis.AddComponent<RagdollLaunch>();
        // The other six parts pass on their contacts through a relay; the pelvis carries
        // EnemyRagdoll itself and gets none.
        foreach (var limb in new[] { chest, head, armL, armR, legL, legR }) limb.AddComponent<RagdollContactRelay>();
        return root;
    }

    /// <summary>A standing figure's body: a capsule from the feet up that never tips over.</summary>
    static Rigidbody Upright(GameObject o, float mass, float radius)
    {
        var rb = o.AddComponent<Rigidbody>();
        // Keeps pushes and collisions from tipping the figure over.
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        rb.Mass = mass;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = 1.8f;
        // Half the height of 1.8, so the capsule runs from 0 to 1.8 and the object's position is
        // the point between its feet.
        capsule.Center = new Vector3(0, 0.9f, 0);
        return rb;
    }

    /// <summary>
    /// Returns the step that adds the capsule, for Part to run on the object it has just made.
    /// </summary>
    static Action<GameObject> Limb(float r, float h) => o =>
    {
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = r;
        c.Height = h;
    };

    /// <summary>
    /// Makes one ragdoll part: placed relative to its parent, on the ragdoll layer, shaped by the
    /// given action and then given a damped body.
    /// </summary>
    static GameObject Part(GameObject parent, string name, Vector3 local, float mass, Action<GameObject> shape)
    {
        var o = Child(parent, name, local);
        o.Layer = RagdollLayer;
        shape(o);
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.Drag = 1.2f;
        rb.AngularDrag = 1f;
        return o;
    }

    /// <summary>
    /// Ties a limb to another part; both must already have been made by Part, as the joint takes
    /// the other's Rigidbody. Twist is the same both ways: 20 allows -20 to 20.
    /// </summary>
    static void Join(GameObject limb, GameObject to, Vector3 anchor, float swing, float twist)
    {
        var j = limb.AddComponent<BodyJoint>();
        j.ConnectedBody = to.GetComponent<Rigidbody>();
        j.Anchor = anchor;
        j.SwingLimit = swing;
        j.TwistMin = -twist;
        j.TwistMax = twist;
    }

    // ---- looking at the level ------------------------------------------------------------------------

    public List<T> All<T>() where T : class
    {
        // A new list on each call, so it can be walked through while the level goes on changing.
        var list = new List<T>();
        World.FindComponents(list);
        return list;
    }

    public int Count<T>() where T : class => All<T>().Count;

    /// <summary>Pushes the joystick (x right, y up the screen).</summary>
    public void Push(float x, float y) => Stick.JoystickVec = new Vector2(x, y);

    /// <summary>Pushes the joystick fully toward a point on the ground.</summary>
    public void RunAt(Vector3 point)
    {
        // World x and z become the stick's x and y. The direction is worked out once, so a test
        // that wants the character to follow a moving target, or to stop on arrival, has to call
        // this again between steps.
        var d = point - Character.Transform.Position;
        var v = new Vector2(d.X, d.Z);
        // Within about a thousandth of a unit of the point the stick is released, because
        // normalizing a zero vector would give NaN.
        Stick.JoystickVec = v.LengthSquared() > 1e-6f ? Vector2.Normalize(v) : Vector2.Zero;
    }
}
