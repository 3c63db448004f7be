/*
 * Checks which virtual camera holds the view when a level is lost or won, and how the boss
 * camera's tracking point moves. Level builds both cameras, the point and the brain in the level's
 * set-up callback, then starts the level. The tests cause a loss or a win, or set the point's
 * target by hand, and read the result from the brain's live camera and the point's position.
 * Priority settles the contest: the follow camera has 10, the boss camera 0 until a win raises it.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

public class CameraRigTests
{
    /// <summary>The rigs of a level: a follow camera on the player, a boss camera below it with its tracking point switched off, and a brain.</summary>
    sealed class Rigs
    {
        public VirtualCamera Follow, Boss;
        public FollowPos Point;
        public CameraBrain Brain;
    }

    static (EconomyLevel e, Rigs rigs) Level()
    {
        // Created before the level because the callback below fills it in; its fields are set once
        // the level has been started.
        var rigs = new Rigs();
        var e = new EconomyLevel(extra: x =>
        {
            var cam = new GameObject("MainCamera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            rigs.Brain = cam.AddComponent<CameraBrain>();

            var follow = new GameObject("FollowCam");
            rigs.Follow = follow.AddComponent<VirtualCamera>();
            rigs.Follow.Priority = 10;
            rigs.Follow.Follow = x.Player.Transform;
            rigs.Follow.LookAt = x.Player.Transform;
            follow.AddComponent<CamScript>();

            var point = new GameObject("BossTrack");
            rigs.Point = point.AddComponent<FollowPos>();
            // Starts switched off, so the point tracks nothing until a win, or a test, turns it
            // on.
            point.SetActive(false);
            var boss = new GameObject("BossCam");
            rigs.Boss = boss.AddComponent<VirtualCamera>();
            rigs.Boss.Priority = 0;
            rigs.Boss.Follow = point.Transform;
            boss.AddComponent<BossCam>().Set("myPos", rigs.Point);
        }).Started();
        return (e, rigs);
    }

    /// <summary>
    /// A bare object with the Boss tag and a position, without any enemy component; the win
    /// sequence still takes its transform as the target.
    /// </summary>
    static GameObject Boss(Vector3 at)
    {
        var boss = new GameObject("Boss") { Tag = "Boss" };
        boss.Transform.Position = at;
        return boss;
    }

    [Fact]
    public void A_loss_leaves_the_follow_camera_without_a_follow_target()
    {
        var (e, rigs) = Level();
        Assert.Same(e.Player.Transform, rigs.Follow.Follow);
        e.Player.TakeDamage(10_000);
        // Read without a step in between: the follow target is cleared inside the TakeDamage call.
        // The look-at target stays, so the camera stops travelling but keeps facing the player.
        Assert.Null(rigs.Follow.Follow);
        Assert.Same(e.Player.Transform, rigs.Follow.LookAt);
        Assert.Same(rigs.Follow, rigs.Brain.Live);
    }

    [Fact]
    public void After_a_win_the_boss_camera_holds_the_view_for_2_5_seconds_of_game_time()
    {
        var (e, rigs) = Level();
        var boss = Boss(new Vector3(10, 3, 20));
        e.Step();
        Assert.Same(rigs.Follow, rigs.Brain.Live);

        var gm = e.L.Manager;
        gm.StartCoroutine(gm.WinPhase());
        // These three checks come before any step, so WinPhase must do this work ahead of its
        // first wait. The brain changes over only in the step that follows.
        Assert.True(rigs.Point.GameObject.ActiveSelf);
        Assert.Same(boss.Transform, rigs.Point.target);
        Assert.Equal(40, rigs.Boss.Priority);
        e.Step();
        Assert.Same(rigs.Boss, rigs.Brain.Live);
        // X and Z come from the boss; Y is 38, not 3 + 38.
        Assert.Equal(new Vector3(10, 38, 20), rigs.Point.Transform.Position);

        // Half speed stretches it: it is game time that counts.
        e.World.TimeScale = 0.5f;
        // At half speed 4.8 seconds are 2.4 of game time, just short of 2.5; the next 0.3 bring it
        // to about 2.55.
        e.Seconds(4.8f);
        Assert.True(rigs.Boss.GameObject.ActiveSelf);
        Assert.Same(rigs.Boss, rigs.Brain.Live);
        e.Seconds(0.3f);
        Assert.False(rigs.Boss.GameObject.ActiveSelf);
        Assert.Same(rigs.Follow, rigs.Brain.Live);
    }

    /// <summary>
    /// Boss heights of 0, -7 and 55 all lead to the same Y, so 38 is a fixed world height and not a
    /// distance above the target.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-7f)]
    [InlineData(55f)]
    public void The_tracking_point_keeps_height_38_above_its_target_and_stays_put_without_one(float bossHeight)
    {
        var (e, rigs) = Level();
        var boss = Boss(new Vector3(-4, bossHeight, 12));
        rigs.Point.GameObject.SetActive(true);
        rigs.Point.Transform.Position = new Vector3(1, 2, 3);
        // The point is active but has no target yet, so it must leave its position alone.
        e.Step();
        Assert.Equal(new Vector3(1, 2, 3), rigs.Point.Transform.Position);

        rigs.Point.target = boss.Transform;
        e.Step();
        Assert.Equal(new Vector3(-4, 38, 12), rigs.Point.Transform.Position);
        boss.Transform.Position = new Vector3(6, bossHeight - 3, -2);
        e.Step();
        Assert.Equal(new Vector3(6, 38, -2), rigs.Point.Transform.Position);

        // Losing the target must not reset the point: it keeps the last place it followed to.
        GameObject.Destroy(boss);
        e.Step(2);
        Assert.Equal(new Vector3(6, 38, -2), rigs.Point.Transform.Position);
    }
}
