/*
 * Checks the two kinds of merge: an ally flying into a player of its own level, and one ally
 * flying into another of the same level. Merge(false) only reports whether a candidate exists,
 * while Merge(true) also starts the first one found in list order. The flyer then needs further
 * steps to arrive, and only its arrival changes the stored counts or the player's level. The tests
 * therefore look at the state right after the start, during the flight, after the arrival, and
 * when a reload or a loss cuts the flight short.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

public class MergeTests
{
    /// <summary>Three player models and three ally levels; the allies join in the order given.</summary>
    static (EconomyLevel e, List<PlaneAlly> allies) Joined(int playerLevel, params int[] levels)
    {
        // Three models make 2 the player's last level. The allies join after the start, so they
        // count themselves in the store instead of being restored from it.
        var e = new EconomyLevel(models: 3, saved: s => s.SetInt("PlayerLevel", playerLevel)).Started();
        return (e, e.Join(levels));
    }

    static int[] Levels(string list) => list.Split(',').Select(int.Parse).ToArray();

    /// <summary>
    /// A search that finds nothing, or is only asked, must leave no trace: no merging flag, no
    /// changed state and no slowed time.
    /// </summary>
    static void AssertNothingStarted(EconomyLevel e, List<PlaneAlly> allies)
    {
        Assert.All(allies, a => Assert.False(a.IsMerging));
        Assert.All(allies, a => Assert.Equal(state.Moving, a.State));
        Assert.False(e.Player.IsMerging);
        Assert.Equal(1f, e.World.TimeScale);
    }

    /// <summary>
    /// The expected text holds indexes into the order given: "pair 0 2" means ally 0 receives and
    /// ally 2 flies, "player 1" means ally 1 flies into the player. For "1,0,1" with the player at
    /// its last level, ally 0 does not match ally 1 but matches ally 2, which gives "pair 0 2".
    /// Level 2 is the top for allies too, so "2,2" finds nothing.
    /// </summary>
    [Theory]
    // The pair (A, B) turns up at j = 1, before C could fly into the player at j = 2.
    [InlineData("0,0,1", 1, "pair 0 1")]
    [InlineData("1,0,0", 1, "player 0")]
    // The player candidate at j = 1 comes before the pair (A, B) at j = 2.
    [InlineData("0,1,0", 1, "player 1")]
    [InlineData("0,1,1", 0, "player 0")]
    // No level 3 of either kind.
    [InlineData("2,2", 2, "none")]
    [InlineData("2", 2, "none")]
    [InlineData("2,2", 0, "none")]
    // The player is at its last model: only pairs are left, the first receiver with a partner first.
    [InlineData("1,0,1", 2, "pair 0 2")]
    [InlineData("0,1,1", 2, "pair 1 2")]
    [InlineData("0,1,2", 2, "none")]
    public void The_search_takes_the_first_candidate_in_list_order(string order, int playerLevel, string expected)
    {
        var (e, allies) = Joined(playerLevel, Levels(order));
        // The indexes in the expected text hold only if the list keeps the order of joining.
        Assert.Equal(allies, e.Allies);
        var counts = e.Store.Snapshot();

        // Asking first and starting afterwards must give the same answer, and asking must not use
        // up the candidate.
        Assert.Equal(expected != "none", e.Player.Merge(false));
        AssertNothingStarted(e, allies);
        Assert.Equal(counts, e.Store.Snapshot());

        Assert.Equal(expected != "none", e.Player.Merge(true));
        var words = expected.Split(' ');
        if (words[0] == "none")
        {
            AssertNothingStarted(e, allies);
            return;
        }
        if (words[0] == "player")
        {
            var flyer = allies[int.Parse(words[1])];
            Assert.True(flyer.IsMerging);
            Assert.Equal(state.mergingPlayer, flyer.State);
            Assert.Equal(40f, flyer.Speed);
            Assert.Same(e.Player.GameObject, flyer.Target);
            Assert.True(e.Player.IsMerging);
            Assert.Equal(0.5f, e.World.TimeScale);
            Assert.All(allies.Where(a => a != flyer), a => Assert.False(a.IsMerging));
        }
        else
        {
            var receiver = allies[int.Parse(words[1])];
            var flyer = allies[int.Parse(words[2])];
            Assert.True(receiver.IsMerging);
            // The receiver flies on as before; only its merging flag keeps it from being picked
            // again.
            Assert.Equal(state.Moving, receiver.State);
            Assert.True(flyer.IsMerging);
            Assert.Equal(state.MergingPlane, flyer.State);
            Assert.Same(receiver.GameObject, flyer.Partner);
            Assert.Same(receiver.GameObject, flyer.Target);
            // Being 10 faster than its receiver lets the flyer catch a target that keeps moving.
            Assert.Equal(receiver.Speed + 10f, flyer.Speed);
            Assert.Equal(20f, flyer.RotationSpeed);
            Assert.False(e.Player.IsMerging);
            Assert.Equal(1f, e.World.TimeScale);
            Assert.All(allies.Where(a => a != flyer && a != receiver), a => Assert.False(a.IsMerging));
        }
        // What is stored changes only when a merge completes.
        Assert.Equal(counts, e.Store.Snapshot());
    }

    [Fact]
    public void While_a_player_merge_is_under_way_no_second_one_is_found_but_pairs_still_are()
    {
        var (e, allies) = Joined(0, 0, 0);
        Assert.True(e.Player.Merge(true));
        Assert.Equal(state.mergingPlayer, allies[0].State);
        // The single ally left has the player's level, but the player is busy and its only partner is taken.
        Assert.False(e.Player.Merge(false));
        Assert.False(e.Player.Merge(true));
        Assert.False(allies[1].IsMerging);

        // With three allies the first goes to the player, which leaves the other two free to pair.
        // After that all three are taken, so the last search finds nothing.
        var (e3, three) = Joined(0, 0, 0, 0);
        Assert.True(e3.Player.Merge(true));
        Assert.True(e3.Player.Merge(false));
        Assert.True(e3.Player.Merge(true));
        Assert.Equal(state.Moving, three[1].State);
        Assert.True(three[1].IsMerging);
        Assert.Equal(state.MergingPlane, three[2].State);
        Assert.Same(three[1].GameObject, three[2].Partner);
        Assert.False(e3.Player.Merge(false));
    }

    [Fact]
    public void A_player_merge_runs_at_half_speed_until_the_ally_arrives_then_the_plane_steps_up()
    {
        var (e, allies) = Joined(0, 0);
        var flyer = allies[0];
        int started = 0, glowed = 0;
        flyer.Get<FeedbackHook>("startMerge").AddListener(() => started++);
        e.L.Models[0].startMergeFeel.AddListener(() => glowed++);
        Assert.Equal(1, e.Count(0));

        Assert.True(e.Player.Merge(true));
        Assert.Equal((1, 1), (started, glowed));
        int slowFrames = 0;
        // The cap of 2000 ends the loop if the flyer never arrives, and the check after it then
        // fails.
        while (flyer.Exists() && slowFrames < 2000)
        {
            Assert.Equal(0.5f, e.World.TimeScale);
            Assert.Equal(0, e.Store.GetInt("PlayerLevel"));
            e.Step();
            slowFrames++;
        }
        Assert.False(flyer.Exists());
        Assert.True(slowFrames > 1);
        Assert.Equal(1f, e.World.TimeScale);
        Assert.Equal(1, e.Store.GetInt("PlayerLevel"));
        Assert.Same(e.L.Models[1].GameObject, e.Player.ActiveModel);
        Assert.Equal(150f, e.Player.Health);
        Assert.False(e.Player.IsMerging);
        // The ally is used up by the merge, so its count drops from 1 to 0 as the player's level
        // goes from 0 to 1.
        Assert.Equal(0, e.Count(0));
        Assert.Empty(e.Allies);
        var level = e.L.Analytics.Resources.Last(r => r.ItemType == "PlayerLevel");
        Assert.Equal(1f, level.Amount);
        // Dead on arrival: the flyer was stopped before it went.
        Assert.Equal(state.Dead, flyer.State);
    }

    [Fact]
    public void A_pair_merge_leaves_one_ally_of_the_next_level_exactly_where_the_flyer_arrived()
    {
        // With the player at level 1, neither level-0 ally can fly into it, so the pair is the
        // only candidate.
        var e = new EconomyLevel(models: 3, allies: new AllyPlan { FieldX = 24, FieldZ = 24 },
            saved: s => s.SetInt("PlayerLevel", 1)).Started();
        var allies = e.Join(0, 0);
        var (receiver, flyer) = (allies[0], allies[1]);
        Assert.Equal(2, e.Count(0));
        Assert.True(e.Player.Merge(true));

        Assert.True(e.Until(() => !flyer.Exists()));
        Assert.False(receiver.Exists());
        var born = e.L.All<PlaneAlly>().Single();
        Assert.True(born.merged);
        Assert.Equal(1, born.Level);
        // The flyer has left the world, but its object still holds the last position and rotation
        // to compare with.
        Assert.True(Vector3.Distance(flyer.Transform.Position, born.Transform.Position) < 1e-4f);
        Assert.True(MathF.Abs(Quaternion.Dot(flyer.Transform.Rotation, born.Transform.Rotation)) > 0.99999f);
        Assert.Equal(0, e.Count(0));
        Assert.Equal(1, e.Count(1));
        Assert.Equal(new[] { born }, e.Allies);
        Assert.Equal("spawnMerge", e.LogLines.Last(l => l is "spawnMerge" or "SpawnNormal"));
        Assert.Equal(1, born.Get<FeedbackHook>("mergeFeel").FireCount);
        Assert.Equal(0, born.Get<FeedbackHook>("spawnFeel").FireCount);
        // A level-1 ally with the player at level 1: the next merge is the player's.
        Assert.True(e.Shop.MergeUnlocked);
    }

    [Fact]
    public void A_merge_that_has_not_completed_when_the_scene_ends_leaves_the_planes_unmerged()
    {
        var (e, allies) = Joined(1, 0, 0);
        Assert.True(e.Player.Merge(true));
        // Loading again before the flyer arrives drops the flight. The store still says two of
        // level 0, so the new scene restores both.
        e.L.Load();
        e.Step(2);
        Assert.Equal(2, e.Count(0));
        Assert.Equal(0, e.Count(1));
        Assert.Equal(new[] { 0, 0 }, e.Allies.Select(a => a.Level));
        Assert.All(e.Allies, a => Assert.False(a.IsMerging));
    }

    [Fact]
    public void A_lost_level_stops_every_ally_so_a_pair_merge_under_way_never_completes()
    {
        // The two level-0 allies pair before the search reaches the level-1 ally that matches the
        // player, so a pair merge is in flight when the level is lost.
        var (e, allies) = Joined(1, 0, 0, 1);
        Assert.True(e.Player.Merge(true));
        e.Player.TakeDamage(10_000);
        e.Step();
        Assert.All(allies, a => Assert.Equal(state.Dead, a.State));
        // Three seconds give a flyer that was still driven time to arrive; both planes must remain
        // and the counts stay at 2 and 1.
        e.Seconds(3);
        Assert.All(allies, a => Assert.True(a.Exists()));
        Assert.Equal((2, 1), (e.Count(0), e.Count(1)));
    }
}
