using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Engine.Tests.Physics;

/// <summary>Writes every contact callback it gets into its world's journal: "receiver.Kind(other)".</summary>
public sealed class ContactProbe : Behaviour
{
    sealed class Record
    {
        public readonly List<string> Journal = new();
        public readonly List<Collision> Collisions = new();
    }

    // Each test's world keeps its own record, so tests running side by side never see each other's contacts.
    static Record Current => World.RequireCurrent().ServiceOrNew<Record>();
    Record Mine => GameObject.World.ServiceOrNew<Record>();

    public static List<string> Journal => Current.Journal;
    public static List<Collision> Collisions => Current.Collisions;
    [Shared] public Action<ContactProbe, Collider> OnEnter;

    void Note(string what, string other) => Mine.Journal.Add($"{GameObject.Name}.{what}({other})");

    protected internal override void OnTriggerEnter(Collider other) { Note("TriggerEnter", other.Name); OnEnter?.Invoke(this, other); }
    protected internal override void OnTriggerStay(Collider other) => Note("TriggerStay", other.Name);
    protected internal override void OnTriggerExit(Collider other) => Note("TriggerExit", other.Name);

    protected internal override void OnCollisionEnter(Collision c)
    {
        Note("CollisionEnter", c.GameObject.Name);
        Mine.Collisions.Add(new Collision { GameObject = c.GameObject, Collider = c.Collider, Rigidbody = c.Rigidbody, Normal = c.Normal, Point = c.Point });
    }
    protected internal override void OnCollisionStay(Collision c) => Note("CollisionStay", c.GameObject.Name);
    protected internal override void OnCollisionExit(Collision c) => Note("CollisionExit", c.GameObject.Name);

    /// <summary>Journal lines without the stays, which repeat every step.</summary>
    public static List<string> Changes() => Journal.Where(s => !s.Contains("Stay(")).ToList();

    /// <summary>Empties the record of the world running on this thread, if there is one.</summary>
    public static void Reset() => World.Current?.SetService<Record>(null);
}

/// <summary>Small builders for worlds made in code.</summary>
public static class Scene
{
    public static GameObject Sphere(World w, string name, Vector3 at, float radius = 0.5f, bool trigger = false, int layer = 0)
    {
        var o = w.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = at;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return o;
    }

    public static Rigidbody Body(GameObject o, Vector3 velocity = default, bool gravity = false)
    {
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = gravity;
        rb.Velocity = velocity;
        return rb;
    }

    public static ContactProbe Probe(GameObject o) => o.AddComponent<ContactProbe>();

    public static void Steps(World w, int n)
    {
        for (int i = 0; i < n; i++) w.Frame(0.02f);
    }
}
