/*
 * Checks that a body moving several times its own size per step still reports triggers lying
 * between its step positions, and stays silent about those beside its path. Each test runs one
 * frame with the bullet at rest, then sets its velocity, so the positions of the later steps are
 * known.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Engine.Tests.Physics;

public class FastBodyTests
{
    public FastBodyTests() => ContactProbe.Reset();

    [Theory]
    [InlineData(false, 1.5f)]   // sweeping because it moves farther than its size in a step
    [InlineData(true, 1.5f)]    // asked for continuous detection
    [InlineData(false, 4.4f)]   // just past the second step position
    public void A_bullet_between_two_step_positions_still_enters_the_trigger_in_the_step_it_crosses(bool continuous, float zoneX)
    {
        var w = new World();
        // With zoneX 4.4 the zone spans 3.9 to 4.9, while the bullet reaches 3.2 at one stop and
        // begins at 5.8 at the next, so neither stop touches it.
        var zone = Scene.Sphere(w, "zone", new Vector3(zoneX, 0, 0), 0.5f, trigger: true);
        Scene.Probe(zone);
        var bullet = Scene.Sphere(w, "bullet", Vector3.Zero, 0.2f);
        var rb = Scene.Body(bullet);
        rb.ContinuousDetection = continuous;
        w.Frame(0.02f);   // parked at 0 for the first step
        rb.Velocity = new Vector3(150f, 0, 0);   // 3 units per step: at 3, 6, 9

        int step = 0, enteredAt = -1;
        while (step < 4)
        {
            w.Frame(0.02f);
            step++;
            if (enteredAt < 0 && ContactProbe.Journal.Count > 0) enteredAt = step;
        }
        int crossing = zoneX < 3f ? 1 : 2;
        Assert.Equal(crossing, enteredAt);
        Assert.Equal(new[] { "zone.TriggerEnter(bullet)", "zone.TriggerExit(bullet)" }, ContactProbe.Changes());
        // Four steps of 3 units: the trigger has not slowed the bullet.
        Assert.Equal(12f, bullet.Transform.Position.X, 2);
    }

    [Fact]
    public void A_sweep_does_not_report_triggers_off_the_path()
    {
        var w = new World();
        // The zone's lowest point is y = 0.5 and the bullet's top is 0.2, a gap of 0.3 at the
        // closest.
        Scene.Probe(Scene.Sphere(w, "beside", new Vector3(1.5f, 1f, 0), 0.5f, trigger: true));
        var bullet = Scene.Sphere(w, "bullet", Vector3.Zero, 0.2f);
        var rb = Scene.Body(bullet);
        w.Frame(0.02f);
        rb.Velocity = new Vector3(150f, 0, 0);
        Scene.Steps(w, 3);
        Assert.Empty(ContactProbe.Journal);
    }
}
