using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game.Tests;

/// <summary>The designer values of the fixture's ally templates (one template per level, all alike).</summary>
sealed class AllyPlan
{
    public int Levels = 3;
    public float Speed = 10f;
    public float RotationSpeed = 2f;
    public float DistanceMax = 15f;
    public float FireRate = 0.5f;
    public int Guns = 1;
    public int CollisionDamage = 5;
    public float FieldX;
    public float FieldZ;
    public Vector3 SpawnerAt = new(0, 0, -6);
}

/// <summary>The shop's designer values in the fixture.</summary>
sealed class ShopPlan
{
    public int PriceIncome = 10;
    public int PricePlane = 20;
    public int PriceMerge = 30;
    public float IncomeMult = 1.5f;
    public float PlaneMult = 1.5f;
    public float MergeMult = 1.5f;
}

/// <summary>
/// The fixture level of <see cref="TestLevel"/> with the economy filled in: ally templates bound to the
/// spawner, the shop's prices, factors and price labels, and (when asked) the tutorial. Every load of the
/// scene binds the same values, as a scene file would.
/// </summary>
sealed class EconomyLevel
{
    public readonly TestLevel L;
    public readonly AllyPlan AllyPlan;
    public readonly ShopPlan ShopPlan;
    public readonly List<string> LogLines = new();
    public GameObject[] AllyTemplates;

    // The parts of the scene built last.
    public TextLabel IncomePriceLabel, PlanePriceLabel, MergePriceLabel;
    public Tutorial Tutorial;
    public TapTutorial Tap;

    public EconomyLevel(int models = 3, AllyPlan allies = null, ShopPlan shop = null, Action<ProgressStore> saved = null,
        bool tutorial = false, Action<EconomyLevel> extra = null)
    {
        AllyPlan = allies ?? new AllyPlan();
        ShopPlan = shop ?? new ShopPlan();
        var plan = new LevelPlan
        {
            Models = Enumerable.Range(0, models).Select(i => new ModelPlan { Speed = 10 + i, Health = 100 + 50 * i }).ToArray(),
            Extra = t => Bind(t, tutorial, extra),
        };
        L = new TestLevel(plan, saved);
        L.World.AddLogSink(LogLines.Add);
    }

    /// <summary>Loaded and its first frame run: every start has happened, restored allies included.</summary>
    public EconomyLevel Started()
    {
        L.Load().Step(2);
        return this;
    }

    public World World => L.World;
    public ProgressStore Store => L.Store;
    public PlanePlayer Player => L.Player;
    public Shop Shop => L.Shop;
    public AllyGen Gen => L.AllyGen;
    public List<PlaneAlly> Allies => L.Player.myAllys;

    void Bind(TestLevel t, bool tutorial, Action<EconomyLevel> extra)
    {
        AllyTemplates ??= MakeAllies();
        t.AllyGen.Allys = AllyTemplates;
        t.AllyGen.Set("fieldsizeX", AllyPlan.FieldX).Set("fieldsizeZ", AllyPlan.FieldZ);
        t.AllyGen.Transform.Position = AllyPlan.SpawnerAt;

        IncomePriceLabel = new GameObject("IncomePrice").AddComponent<TextLabel>();
        PlanePriceLabel = new GameObject("PlanePrice").AddComponent<TextLabel>();
        MergePriceLabel = new GameObject("MergePrice").AddComponent<TextLabel>();
        var s = ShopPlan;
        t.Shop.priceIncome = s.PriceIncome;
        t.Shop.pricePlane = s.PricePlane;
        t.Shop.priceMerge = s.PriceMerge;
        t.Shop.Set("incomeMult", s.IncomeMult).Set("PlaneMult", s.PlaneMult).Set("MergeMult", s.MergeMult)
            .Set("incomePriceTxt", IncomePriceLabel).Set("planePriceTxt", PlanePriceLabel).Set("mergePriceTxt", MergePriceLabel);

        Tutorial = null;
        Tap = null;
        if (tutorial)
        {
            var o = new GameObject("Tutorial");
            Tutorial = o.AddComponent<Tutorial>();
            var tap = new GameObject("TapHint");
            tap.Transform.SetParent(o.Transform, false);
            Tap = tap.AddComponent<TapTutorial>();
        }
        extra?.Invoke(this);
    }

    GameObject[] MakeAllies()
    {
        var a = AllyPlan;
        var templates = new GameObject[a.Levels];
        for (int level = 0; level < a.Levels; level++)
        {
            var t = World.CreateTemplate("ally_" + level);
            var rb = t.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
            var shape = t.AddComponent<SphereCollider>();
            shape.Radius = 1f;
            shape.IsTrigger = true;
            var guns = new Transform[a.Guns];
            for (int g = 0; g < a.Guns; g++)
            {
                var gun = World.CreateTemplate("Gun" + g);
                gun.Transform.SetParent(t.Transform, false);
                gun.Transform.LocalPosition = new Vector3(g - (a.Guns - 1) / 2f, 0, 1.5f);
                guns[g] = gun.Transform;
            }
            t.AddComponent<PlaneAlly>()
                .Set("speed", a.Speed)
                .Set("rotationSpeed", a.RotationSpeed)
                .Set("Level", level)
                .Set("distanceMax", a.DistanceMax)
                .Set("collisionDamage", a.CollisionDamage)
                .Set("firePoints", guns)
                .Set("fireRate", a.FireRate);
            templates[level] = t;
        }
        return templates;
    }

    // ---- helpers for tests ---------------------------------------------------------------

    public EconomyLevel Step(int frames = 1)
    {
        L.Step(frames);
        return this;
    }

    public EconomyLevel Seconds(float s)
    {
        L.Seconds(s);
        return this;
    }

    /// <summary>Spawns allies of these levels one after another and lets them start, so they join in this order.</summary>
    public List<PlaneAlly> Join(params int[] levels)
    {
        var joined = new List<PlaneAlly>();
        foreach (var level in levels) joined.Add(Gen.GenerateAlly(level).GetComponent<PlaneAlly>());
        Step();
        return joined;
    }

    /// <summary>Runs frames until the condition holds or the time is up; true when it held.</summary>
    public bool Until(Func<bool> done, float seconds = 20f)
    {
        int frames = (int)(seconds / TestLevel.Dt);
        for (int i = 0; i < frames && !done(); i++) Step();
        return done();
    }

    public int Count(int level) => Store.GetInt(level.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public IEnumerable<string> ShopLines => LogLines.Where(s => s.EndsWith(" OPEN") || s.EndsWith(" CLOSED"));

    public void ClearLog() => LogLines.Clear();
}
