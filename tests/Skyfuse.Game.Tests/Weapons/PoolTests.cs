/*
 * Checks the two services of the pool: bullets made in advance and handed out by list position,
 * and short-lived effect copies kept for another use after they end. In both, the object's active
 * flag tells whether it is in use, so switching it off is what gives it back. The bullet tests
 * draw directly from a quiet level. The copy tests play a shipped level, make copies inside a
 * fixed step through During, and compare a reused copy with a fresh one frame by frame through the
 * text that Look builds.
 */
using System.Numerics;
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
            // Drawing alone does not take a bullet: until it is switched on, the next draw would
            // answer the same one again.
            b.SetActive(true);
            drawn.Add(b);
        }
        Assert.Equal(all, drawn);
        Assert.Null(Draw(l.Pool, kind));
        // With the other nine still on, the freed bullet is the one possible answer.
        drawn[6].SetActive(false);
        Assert.Same(drawn[6], Draw(l.Pool, kind));
    }

    [Fact]
    public void The_lowest_free_bullet_is_served_first()
    {
        var l = Quiet(5);
        var all = l.Pool.Lv1Bullets;
        foreach (var b in all) b.SetActive(true);
        // Bullet 3 is freed before bullet 1, yet 1 is served: position in the list decides, not
        // the order of release.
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
        // The count covers the whole world, so bullets made by the second pool before it went
        // would push it above 30.
        Assert.Equal(30, l.World.Objects.Count(o => o.Name.StartsWith("bullet_")));
    }
}

/// <summary>The level's short-lived copies, served again by the pool once they have ended.</summary>
public class PooledCopyTests
{
    public static TheoryData<string> Shipped => new() { "hit_spark", "hit_spark_big", "explosion", "money_popup", "boss_shot" };

    // Copies are made inside a frame, from a fixed step, as the game's hits and shots make them.
    sealed class InFixedStep : Behaviour
    {
        public Action Run;
        protected override void FixedUpdate()
        {
            var run = Run;
            // Cleared before the call so the action runs once, even if it throws; During also
            // waits on this field to learn that the action was taken.
            Run = null;
            run?.Invoke();
        }
    }

    static void During(ShippedLevel l, Action make)
    {
        // One runner serves repeated calls in a level; it is made if either the object or its
        // component is missing. The loop below then runs frames until a fixed step has picked the
        // action up.
        var runner = GameObject.Find("test runner")?.GetComponent<InFixedStep>() ?? new GameObject("test runner").AddComponent<InFixedStep>();
        runner.Run = make;
        while (runner.Run != null) l.Frames(1);
    }

    // What a player could see of a copy, or what its next frames depend on: every object's pose and flags, the
    // bodies' motion, the effects' state, the pop-up's flight.
    static string Look(GameObject root, bool particleCounts)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append($"parent={root.Transform.Parent?.GameObject.Name ?? "none"} ");
        // Walks the children depth first in their order, so an extra, missing or reordered child
        // changes the text just as a different pose does.
        void Add(GameObject o, string path)
        {
            var t = o.Transform;
            sb.Append($"{path}: on={o.ActiveSelf} tag={o.Tag} layer={o.Layer} at={R(t.Position)} rot={R(t.Rotation)} scale={R(t.LossyScale)}");
            foreach (var c in o.Components)
                switch (c)
                {
                    case Rigidbody rb: sb.Append($" v={R(rb.Velocity)} kinematic={rb.IsKinematic}"); break;
                    // How long each particle lives is drawn: only the burst itself compares.
                    case ParticleEffect p: if (particleCounts) sb.Append($" playing={p.IsPlaying} live={p.Live.Count}"); break;
                    case MoneyPopupFlight f: sb.Append($" landed={f.Landed}"); break;
                    case Bullet b: sb.Append($" cantDamage={b.CantDamage} state={b.State}"); break;
                }
            sb.Append('\n');
            for (int i = 0; i < t.ChildCount; i++) Add(t.GetChild(i).GameObject, path + "/" + t.GetChild(i).GameObject.Name);
        }
        Add(root, root.Name);
        return sb.ToString();
    }

    /// <summary>
    /// Three decimals keep tiny floating-point differences from counting as a different look.
    /// </summary>
    static string R(Vector3 v) => $"({v.X:0.000},{v.Y:0.000},{v.Z:0.000})";
    static string R(Quaternion q) => $"({q.X:0.000},{q.Y:0.000},{q.Z:0.000},{q.W:0.000})";

    [Theory]
    [MemberData(nameof(Shipped))]
    public void A_copy_served_again_after_its_end_looks_and_lives_like_a_fresh_copy(string name)
    {
        var l = ShippedLevel.Play();
        var template = ShippedContent.Loader().Template(name);
        var player = PlanePlayer.Instance.Transform;
        GameObject first = null;
        During(l, () =>
        {
            first = Pool.Copy(template, player.Position + new Vector3(6, 0, 20), Quaternion.Identity);
            first.GetComponentInChildren<ParticleEffect>()?.Play();
        });
        // Its first life runs out by itself, and leaves it as that life made it; then it is knocked about a bit more.
        for (int i = 0; i < 300 && first.ActiveSelf; i++) l.Frames(1);
        Assert.True(first.Exists() && !first.ActiveSelf, "an ended copy is switched off and kept, not removed");
        // Parent, scale, tag and layer are all changed on the ended copy, so the comparison below
        // fails if serving it again leaves any of them behind.
        first.Transform.SetParent(player, true);
        first.Transform.LocalScale *= 3f;
        first.Tag = "Boss";
        first.Layer = 0;

        GameObject again = null, fresh = null;
        // Both copies are made in the same fixed step with the same pose, so their lives start
        // together and can be compared frame for frame.
        During(l, () =>
        {
            var at = player.Position + new Vector3(-4, 2, 25);
            var turn = Quaternion.CreateFromYawPitchRoll(0.7f, 0f, 0f);
            again = Pool.Copy(template, at, turn);
            fresh = GameObject.Instantiate(template, at, turn);
            foreach (var o in new[] { again, fresh }) o.GetComponentInChildren<ParticleEffect>()?.Play();
        });
        // Without this, the comparison could pass by setting two fresh copies side by side.
        Assert.Same(first, again);

        // The fresh copy is made outside the pool and is removed at its end, which ends the loop;
        // the served copy is only switched off.
        for (int frame = 1; fresh.Exists(); frame++)
        {
            string a = Look(fresh, frame == 1), b = Look(again, frame == 1);
            Assert.True(a == b, $"frame {frame}, a fresh copy:\n{a}the copy served again:\n{b}");
            l.Frames(1);
            Assert.True(frame < 300, "a fresh copy ends within five seconds");
        }
        Assert.True(again.Exists() && !again.ActiveSelf, "the served copy ends in the frame the fresh one does");
    }

    [Fact]
    public void Without_a_pool_a_copy_is_plain_and_its_end_removes_it()
    {
        var l = ShippedLevel.Play();
        GameObject.Destroy(Pool.Instance.GameObject);
        // Gives the destroyed pool a frame to go before the copy is asked for.
        l.Frames(1);
        GameObject spark = null;
        During(l, () => spark = Pool.Copy(ShippedContent.Loader().Template("hit_spark"), Vector3.Zero, Quaternion.Identity));
        Assert.False(Pool.Owns(spark));
        l.Seconds(1.1f);
        Assert.False(spark.Exists());
    }
}
