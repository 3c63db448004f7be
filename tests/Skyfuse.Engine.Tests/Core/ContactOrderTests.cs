/*
 * Checks where trigger contacts fall within a frame by letting a body jump into a trigger zone and
 * reading the order of callbacks from a shared list. Journal sits on the moving object and appends
 * the name of each callback as it runs.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Engine.Tests.Core;

public class ContactOrderTests
{
    sealed class Journal : Behaviour
    {
        public List<string> Log;
        protected internal override void FixedUpdate() => Log.Add("FixedUpdate");
        protected internal override void OnTriggerEnter(Collider other) => Log.Add("TriggerEnter");
        protected internal override void Update() => Log.Add("Update");
        protected internal override void LateUpdate() => Log.Add("LateUpdate");
    }

    [Fact]
    public void Contacts_of_a_step_arrive_after_its_fixed_updates_and_before_the_frame_updates()
    {
        var w = new World();
        var log = new List<string>();
        var zone = w.CreateObject("zone");
        zone.AddComponent<SphereCollider>().IsTrigger = true;
        var mover = w.CreateObject("mover");
        // Three units from the zone the spheres don't touch, so the first frame settles the scene
        // without a contact.
        mover.Transform.Position = new Vector3(0, 0, 3);
        mover.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = mover.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        mover.AddComponent<Journal>().Log = log;

        w.Frame(0.02f);
        Assert.DoesNotContain("TriggerEnter", log);
        // Leaves just the second frame in the list, which is then compared whole: one fixed step
        // of 0.02 s, so one FixedUpdate.
        log.Clear();
        mover.Transform.Position = Vector3.Zero;   // moved by code: pushed to the body before the next step
        w.Frame(0.02f);
        Assert.Equal(new[] { "FixedUpdate", "TriggerEnter", "Update", "LateUpdate" }, log);
    }
}
