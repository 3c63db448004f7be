using System.Numerics;
using Skyfuse.Bots;
using Skyfuse.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Skyfuse.Game.Tests;

/// <summary>The people of the shipped town: where they patrol, and that the town keeps them.</summary>
public class TownPeopleTests
{
    readonly ITestOutputHelper output;
    public TownPeopleTests(ITestOutputHelper output) { this.output = output; }

    const float Dt = 1f / 60f;

    static List<T> All<T>(World w) where T : class
    {
        var list = new List<T>();
        w.FindComponents(list);
        return list;
    }

    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    static bool Inside(BoxCollider box, Vector3 point)
    {
        var local = box.Transform.InverseTransformPoint(point + new Vector3(0f, 0.5f, 0f)) - box.Center;
        var half = box.Size * 0.5f;
        return MathF.Abs(local.X) < half.X && MathF.Abs(local.Z) < half.Z;
    }

    [Theory]
    // walker (x, z): beside the pond, beside a house on the plaza's edge, beside the west exit, in a tree row
    [InlineData(-18f, 18.5f)]
    [InlineData(-20f, -41.5f)]
    [InlineData(-28f, 10f)]
    [InlineData(-10f, -10f)]
    public void Patrol_targets_keep_off_the_pond_and_the_exits_and_out_of_the_scenery(float x, float z)
    {
        var w = ShippedContent.Play("Town", seed: 3);
        w.Frame(Dt);
        var template = w.FindWithTag("Generator").GetComponent<Generator_Enemie>().Get<GameObject[]>("enemiesToGen")[0];
        var walker = GameObject.Instantiate(template, new Vector3(x, 0f, z), Quaternion.Identity).GetComponent<Enemy_Basics>();
        walker.GetComponent<WalkerRoutine>().Enabled = false;
        w.Frame(Dt);

        var pond = All<LostZone>(w).Single().Transform;
        float pondRadius = pond.GetComponent<SphereCollider>().Radius * pond.LossyScale.X;
        var exits = All<Exit>(w).Select(e => e.GetComponent<BoxCollider>());
        var obstacles = All<BoxCollider>(w).Where(c => c.GameObject.Layer == 23).ToList();
        var from = walker.Transform.Position;
        int moved = 0;
        for (int leg = 0; leg < 200; leg++)
        {
            walker.Set("timerPatrol", 0f);
            walker.patrol();
            var to = walker.PatrolDestination;
            Assert.True(Vector2.Distance(Flat(from), Flat(to)) <= 7.5f + 1e-3f);
            if (to != from) moved++;
            Assert.True(DistanceToSegment(Flat(pond.Position), Flat(from), Flat(to)) > pondRadius, $"the walk to {to} crosses the pond");
            foreach (var box in obstacles.Concat(exits))
                Assert.False(Inside(box, to), $"{to} is inside {box.GameObject.Name}");
        }
        // Rejecting targets must leave a walker room to walk, not freeze it.
        Assert.True(moved > 100, $"only {moved} of 200 legs went anywhere");
    }

    [Fact]
    public void A_walker_standing_in_the_pond_is_free_to_walk_out()
    {
        var w = ShippedContent.Play("Town", seed: 3);
        w.Frame(Dt);
        var template = w.FindWithTag("Generator").GetComponent<Generator_Enemie>().Get<GameObject[]>("enemiesToGen")[0];
        var pond = All<LostZone>(w).Single().Transform.Position;
        var walker = GameObject.Instantiate(template, pond, Quaternion.Identity).GetComponent<Enemy_Basics>();
        walker.GetComponent<WalkerRoutine>().Enabled = false;
        w.Frame(Dt);
        walker.Set("timerPatrol", 0f);
        walker.patrol();
        Assert.NotEqual(walker.Transform.Position, walker.PatrolDestination);
    }

    [Fact]
    public void Over_a_long_session_the_town_keeps_about_as_many_people_as_its_generators_want()
    {
        var w = ShippedContent.Play("Town", seed: 1);
        var bot = new TownPilot();
        var samples = new List<(int t, int people, int wanted)>();
        for (int i = 1; i <= 60 * 360; i++)
        {
            bot.Drive(w, w.Input, Dt);
            w.Frame(Dt);
            // The bot's escapes vary with the walkers' clock-seeded choices, so losses are also made by hand:
            // six walkers leave through the exits just after two minutes, and the refill must make them up by the next look.
            if (i == 60 * 121)
                foreach (var e in All<Status_Enemy>(w).Where(e => e.GameObject.ActiveInHierarchy).Take(6).ToList())
                    e.Escaped();
            if (i % (60 * 30) != 0) continue;
            // A person is a walker on its feet or a body that will get up again.
            int people = All<Enemy_Basics>(w).Count(e => e.GameObject.ActiveInHierarchy)
                + All<EnemyRagdoll>(w).Count(r => !r.IsDead && !r.HasGotUp);
            int wanted = All<Generator_Enemie>(w).Sum(g => g.EnemiesWanted);
            samples.Add((i / 60, people, wanted));
        }
        output.WriteLine(string.Join("\n", samples.Select(s => $"{s.t} s: {s.people} people of {s.wanted} wanted")));
        output.WriteLine($"escapes {RunFigures.Of(w).Escapes} knocks {RunFigures.Of(w).Knocks}");
        // The session must have lost people for the refill to have anything to do.
        Assert.True(RunFigures.Of(w).Escapes >= 6, $"only {RunFigures.Of(w).Escapes} escapes");
        foreach (var (t, people, wanted) in samples.Where(s => s.t >= 60))
            Assert.True(people >= wanted * 0.7f && people <= wanted * 1.3f, $"{people} people of {wanted} wanted at {t} s");
    }
}
