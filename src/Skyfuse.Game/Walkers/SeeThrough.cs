using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Keeps the runner in sight: a building standing between the camera and the runner turns into a pale glass
/// ghost of itself while it does, and comes back whole once the line is clear. The buildings are the boxes on
/// the <c>blockers</c> layers that carry a renderer; they are found once, since a town's buildings stay put.
/// Only the look changes: the building still blocks the runner, the people and their sight.
/// </summary>
public sealed class SeeThrough : Behaviour
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] LayerMask blockers;
    #pragma warning restore CS0649
    [Designer] Color ghost = new(0.86f, 0.9f, 0.97f, 0.3f);
    /// <summary>How high on the runner the camera's line ends (its head, say), and how much the boxes are grown
    /// so that a roof's edge grazing the line counts too.</summary>
    [Range(0, 100)]
    [Designer] float aimHeight = 1.6f;
    [Range(0, 100)]
    [Designer] float margin = 0.6f;

    readonly List<(MeshRenderer renderer, BoxCollider box)> buildings = new();
    readonly Dictionary<MeshRenderer, Material[]> ghosted = new();
    readonly List<MeshRenderer> clear = new();
    Material[] ghostLook;
    Transform runner;
    bool found;

    /// <summary>The buildings ghosted this frame.</summary>
    public int Ghosted => ghosted.Count;
    public bool IsGhosted(MeshRenderer r) => r != null && ghosted.ContainsKey(r);

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (!runner.Exists()) runner = GameObject.FindWithTag("Player")?.Transform;
        if (cam == null || runner == null) return;
        if (!found) Find();
        var from = cam.Transform.Position;
        var to = runner.Position + new Vector3(0f, aimHeight, 0f);
        clear.Clear();
        foreach (var r in ghosted.Keys) clear.Add(r);
        foreach (var (r, box) in buildings)
        {
            if (!r.Exists() || !box.Exists()) continue;
            if (!Crosses(box, from, to, margin)) continue;
            clear.Remove(r);
            if (!ghosted.ContainsKey(r)) { ghosted[r] = r.Materials; r.Materials = GhostLook(); }
        }
        foreach (var r in clear)
        {
            if (r.Exists()) r.Materials = ghosted[r];
            ghosted.Remove(r);
        }
    }

    void Find()
    {
        found = true;
        var boxes = new List<BoxCollider>();
        World.Current.FindComponents(boxes);
        foreach (var b in boxes)
        {
            if (!blockers.Contains(b.GameObject.Layer)) continue;
            var r = b.GetComponent<MeshRenderer>();
            if (r != null) buildings.Add((r, b));
        }
    }

    // One translucent material for every part of the model (a model has a handful of parts at most).
    Material[] GhostLook()
    {
        if (ghostLook != null) return ghostLook;
        ghostLook = new Material[8];
        for (int i = 0; i < ghostLook.Length; i++) ghostLook[i] = new Material("ghost", ghost);
        return ghostLook;
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box,
    /// grown by <paramref name="grow"/> on every side, in the box's own frame (its object's turn and scale).</summary>
    public static bool Crosses(BoxCollider box, Vector3 a, Vector3 b, float grow)
    {
        var t = box.Transform;
        var inv = Quaternion.Inverse(t.Rotation);
        var scale = t.LossyScale;
        Vector3 Local(Vector3 p)
        {
            var q = Vector3.Transform(p - t.Position, inv);
            return new Vector3(q.X / NonZero(scale.X), q.Y / NonZero(scale.Y), q.Z / NonZero(scale.Z));
        }
        var la = Local(a);
        var lb = Local(b);
        var half = box.Size * 0.5f;
        var g = new Vector3(grow / MathF.Abs(NonZero(scale.X)), grow / MathF.Abs(NonZero(scale.Y)), grow / MathF.Abs(NonZero(scale.Z)));
        var min = box.Center - half - g;
        var max = box.Center + half + g;
        return SegmentHitsBox(la, lb, min, max);
    }

    static float NonZero(float v) => MathF.Abs(v) < 1e-6f ? 1e-6f : v;

    static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            float v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float u0 = (lo - o) / v, u1 = (hi - o) / v;
            if (u0 > u1) (u0, u1) = (u1, u0);
            t0 = MathF.Max(t0, u0);
            t1 = MathF.Min(t1, u1);
            if (t0 > t1) return false;
        }
        return true;
    }
}
