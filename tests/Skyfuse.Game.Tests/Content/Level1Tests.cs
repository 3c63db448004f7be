using Skyfuse.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Skyfuse.Game.Tests;

public class Level1Tests
{
    readonly ITestOutputHelper output;
    public Level1Tests(ITestOutputHelper output) { this.output = output; }

    [Fact]
    public void The_level_and_every_template_it_uses_load_without_a_problem()
    {
        var loader = ShippedContent.Loader();
        loader.CheckScene("Level1");
        foreach (var name in loader.TemplateNames) Assert.NotNull(loader.Template(name));
    }

    [Fact]
    public void The_level_starts_with_its_plane_stick_pool_and_spawners_in_place()
    {
        var world = ShippedContent.Play("Level1");
        world.Frame(0.02f);
        var player = PlanePlayer.Instance;
        Assert.True(player.Exists());
        Assert.True(player.ModelCount >= 4);
        Assert.Equal(100f, player.Health);
        Assert.NotNull(world.FindWithTag("Joystick")?.GetComponent<Joystick_Inputs>());
        Assert.True(Pool.Instance.Exists());
        Assert.NotEmpty(Pool.Instance.Lv1Bullets);
        Assert.NotNull(world.FindWithTag("BossGen")?.GetComponent<EnemyGen>());
        Assert.Equal("1", GameManager.Instance.Get<TextLabel>("uiLevelName").Text);
        for (int i = 0; i < 200; i++) world.Frame(0.02f);
        var enemies = new List<EnemieNormal>();
        world.FindComponents(enemies);
        Assert.NotEmpty(enemies);
    }

    [Theory, Trait("Kind", "Balance")]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_bot_wins_the_level_in_a_few_minutes(int seed)
    {
        var world = ShippedContent.Play("Level1", seed);
        var bot = new AutoPilot();
        const float dt = 1f / 60f;
        float t = 0f;
        int deaths = 0;
        while (t < 6 * 60f && world.Stats.Outcome != "won")
        {
            bot.Drive(world, world.Input, dt);
            world.Frame(dt);
            t += dt;
            if (world.Stats.Deaths > deaths) { deaths = world.Stats.Deaths; output.WriteLine($"shot down at {t:0}s"); }
        }
        output.WriteLine($"seed {seed}: {world.Stats.Outcome} after {t:0} s, kills {world.Stats.Kills}, money {world.Stats.Money}, deaths {world.Stats.Deaths}");
        Assert.Equal("won", world.Stats.Outcome);
    }
}
