using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

/// <summary>Walkers looking across the shipped town: its scenery hides the character from them.</summary>
public class TownSightTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// The town with its generators stilled and every walker gone, then one walker standing at rest on the
    /// ground (it settles a hair below y = 0, where its sight rays start) and the character placed.
    /// </summary>
    static (World w, Enemy_Basics walker, Transform character) Standoff(Vector3 walkerAt, float yaw, Vector3 characterAt)
    {
        var w = ShippedContent.Play("Town", seed: 1);
        w.Frame(Dt);
        var template = w.FindWithTag("Generator").GetComponent<Generator_Enemie>().Get<GameObject[]>("enemiesToGen")[0];
        var refills = new List<GeneratorRefill>();
        w.FindComponents(refills);
        foreach (var r in refills) r.Enabled = false;
        var walkers = new List<Enemy_Basics>();
        w.FindComponents(walkers);
        foreach (var other in walkers) GameObject.Destroy(other.GameObject);

        var walker = GameObject.Instantiate(template, walkerAt, MathX.Euler(0, yaw, 0)).GetComponent<Enemy_Basics>();
        walker.GetComponent<WalkerRoutine>().Enabled = false;
        var character = w.FindWithTag("Player").Transform;
        character.Position = characterAt;
        for (int i = 0; i < 90; i++) w.Frame(Dt);
        return (w, walker, character);
    }

    [Theory]
    // walker (x, z), facing, character (x, z), what stands between
    [InlineData(-10f, -11.2f, 0f, -10f, -5f, "a park tree")]
    [InlineData(33f, -10f, 270f, 30.5f, -10f, "the east fence")]
    [InlineData(12f, 24.5f, 0f, 12f, 29.5f, "a parked car")]
    [InlineData(15.5f, 31f, 90f, 22.5f, 31f, "the fountain")]
    public void A_walker_does_not_see_the_character_through_the_scenery(float wx, float wz, float yaw, float cx, float cz, string between)
    {
        var (w, walker, character) = Standoff(new Vector3(wx, 0.2f, wz), yaw, new Vector3(cx, 0.2f, cz));
        var eye = walker.Transform.Position;
        // The set-up itself: the walker at rest at ground level, the character within its range and cone.
        Assert.InRange(eye.Y, -0.05f, 0.05f);
        Assert.True(Vector3.Distance(character.Position, new Vector3(cx, character.Position.Y, cz)) < 0.3f, $"the character was moved to {character.Position}");
        var gap = character.Position - eye;
        Assert.True(new Vector2(gap.X, gap.Z).Length() < walker.SightRadius, $"{between}: the character is out of range");

        w.MakeCurrent();
        walker.fov();
        Assert.False(walker.Chasing, $"the walker saw the character through {between}");
        // The cone's ray toward the character stops at the obstacle, short of the character.
        var ray = walker.ViewCast(MathF.Atan2(gap.X, gap.Z) * MathX.Rad2Deg);
        Assert.True(ray.hit, $"the cone's ray passed {between}");
        Assert.True(ray.dst < new Vector2(gap.X, gap.Z).Length() - 0.4f, $"{between}: the ray stopped at {ray.dst}");
    }

    [Fact]
    public void With_nothing_between_the_same_standoff_is_seen()
    {
        var (w, walker, _) = Standoff(new Vector3(0f, 0.2f, -22f), 180f, new Vector3(0f, 0.2f, -28.5f));
        w.MakeCurrent();
        walker.fov();
        Assert.True(walker.Chasing);
    }
}
