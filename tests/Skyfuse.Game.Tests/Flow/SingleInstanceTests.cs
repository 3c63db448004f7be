/*
 * Checks that the Instance properties resolve per world, following whichever world is current, and
 * that a reloaded scene replaces the holder.
 */
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

public class SingleInstanceTests
{
    [Fact]
    public void Each_world_resolves_its_own_single_instances_and_a_newcomer_in_it_removes_itself()
    {
        var a = TestLevel.Started();
        var b = TestLevel.Started();

        // World a comes round a second time to prove that making b current did not overwrite a's
        // holders.
        foreach (var l in new[] { a, b, a })
        {
            l.World.MakeCurrent();
            Assert.Same(l.Manager, GameManager.Instance);
            Assert.Same(l.Player, PlanePlayer.Instance);
            Assert.Same(l.Shop, Shop.Instance);
            Assert.Same(l.Pool, Pool.Instance);
            Assert.Same(l.AllyGen, AllyGen.Instance);
        }

        var newcomer = a.World.CreateObject("second shop").AddComponent<Shop>();
        // The newcomer is gone by the end of this step, and neither world's slot has moved.
        a.Step();
        Assert.False(newcomer.Exists());
        Assert.Same(a.Shop, Shop.Instance);
        b.World.MakeCurrent();
        Assert.Same(b.Shop, Shop.Instance);
    }

    [Fact]
    public void A_reloaded_scene_hands_the_slot_to_its_new_holder()
    {
        var l = TestLevel.Started();
        var before = GameManager.Instance;
        l.Load().Step();
        Assert.NotSame(before, GameManager.Instance);
        Assert.True(GameManager.Instance.Exists());
    }
}
