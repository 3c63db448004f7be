using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

public class PoolTests
{
    static TestLevel Quiet(int size) => TestLevel.Started(new LevelPlan
    {
        PoolSize = size,
        Models = new[] { new ModelPlan { FirePoints = 0 } },
    });

    public static TheoryData<string> Kinds => new() { "ally", "lv1", "lv2" };

    static GameObject Draw(Pool p, string kind) => kind switch
    {
        "ally" => p.GetAllyBullet(),
        "lv1" => p.GetLv1Bullet(),
        _ => p.GetLv2Bullet(),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_bullet_is_made_at_the_start_switched_off_and_an_exhausted_pool_answers_nothing(string kind)
    {
        var l = Quiet(10);
        var all = kind == "ally" ? l.Pool.AllyBullets : kind == "lv1" ? l.Pool.Lv1Bullets : l.Pool.Lv2Bullets;
        Assert.Equal(10, all.Count);
        Assert.All(all, b => Assert.False(b.ActiveSelf));
        var drawn = new List<GameObject>();
        for (int i = 0; i < 10; i++)
        {
            var b = Draw(l.Pool, kind);
            Assert.NotNull(b);
            b.SetActive(true);
            drawn.Add(b);
        }
        Assert.Equal(all, drawn);
        Assert.Null(Draw(l.Pool, kind));
        drawn[6].SetActive(false);
        Assert.Same(drawn[6], Draw(l.Pool, kind));
    }

    [Fact]
    public void The_lowest_free_bullet_is_served_first()
    {
        var l = Quiet(5);
        var all = l.Pool.Lv1Bullets;
        foreach (var b in all) b.SetActive(true);
        all[3].SetActive(false);
        all[1].SetActive(false);
        Assert.Same(all[1], l.Pool.GetLv1Bullet());
        Assert.Same(all[1], l.Pool.GetLv1Bullet());
    }

    [Fact]
    public void A_pool_of_none_always_answers_nothing()
    {
        var l = Quiet(0);
        Assert.Empty(l.Pool.Lv1Bullets);
        Assert.Null(l.Pool.GetLv1Bullet());
        Assert.Null(l.Pool.GetAllyBullet());
    }

    [Fact]
    public void A_second_pool_removes_itself_and_makes_no_bullets()
    {
        var l = new TestLevel(new LevelPlan
        {
            Extra = t => new GameObject("Pool 2").AddComponent<Pool>().Set("bulletLv1", t.BulletLv1),
        }).Load().Step();
        Assert.Single(l.All<Pool>());
        Assert.Equal(30, l.World.Objects.Count(o => o.Name.StartsWith("bullet_")));
    }
}
