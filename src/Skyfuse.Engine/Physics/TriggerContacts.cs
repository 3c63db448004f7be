using System.Runtime.CompilerServices;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Skyfuse.Engine;

/// <summary>
/// Finding the step's pairs: Jitter's solid contacts, then triggers around every collider that moved or
/// changed since the last step, then the pairs where neither side changed, which carry on untested.
/// </summary>
public sealed partial class PhysicsWorld
{
    // Colliders moved, made or changed since the last step, in the order that happened.
    readonly List<Collider> changed = new();
    readonly int[] changedOnLayer = new int[32];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void FindContacts()
    {
        for (int i = 0; i < solidHitCount; i++)
        {
            ref var h = ref solidHits[i];
            if (Live(h.A) && Live(h.B)) Touch(h.A, h.B, false, h.Point, h.Normal);
        }
        if (changed.Count > 0) FindTriggerContacts();

        // From the last place down, so a pair that ends can go at once: the one moved into its place was seen already.
        for (int i = pairs.Count - 1; i >= 0; i--)
        {
            ref var s = ref pairs.At(i);
            if (s.LastSeen == stepIndex) continue;
            ulong key = pairs.KeyAt(i);
            if (s.Trigger && Unchanged(s.A) && Unchanged(s.B) && Live(s.A) && Live(s.B) && LayersCollide(s.A, s.B))
            {
                // Nothing about either side changed, so they still touch: no test needed.
                s.LastSeen = stepIndex;
                stays.Add(key, s);
                continue;
            }
            // Whatever was not seen in this step has ended.
            exits.Add(key, s);
            pairs.RemoveAt(i);
        }

        for (int i = 0; i < changed.Count; i++) { changed[i].changeOrder = -1; changed[i].swept = false; }
        changed.Clear();
        if (nextChangeMark > MaxChangeMark) RestartChangeMarks();
    }

    static bool Unchanged(Collider c) => c.changeOrder < 0;

    /// <summary>
    /// Each changed collider looks around itself in the grid. When both sides of a pair changed, only one
    /// looks: of two layers, the one with fewer changed colliders (so a swarm that all moved need not look
    /// for the few that meet it); within one layer, the collider that changed first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void FindTriggerContacts()
    {
        Array.Clear(changedOnLayer);
        for (int i = 0; i < changed.Count; i++)
        {
            var c = changed[i];
            if (c.gridCell != -1 && Live(c)) changedOnLayer[c.gridLayer]++;
        }
        var layers = world.Layers;
        for (int i = 0; i < changed.Count; i++)
        {
            var x = changed[i];
            if (x.gridCell == -1 || !Live(x)) continue;
            int la = x.gridLayer;
            uint look = 0;
            // Solid pairs are Jitter's: a solid collider looks only where there are triggers (a heap of limbs
            // moves every step, and most of the world is solid near it).
            uint near = x.appliedTrigger ? grid.OccupiedLayers : grid.TriggerLayers;
            for (uint m = layers.CollisionMaskOf(la) & near; m != 0; m &= m - 1)
            {
                int lb = BitOperations.TrailingZeroCount(m);
                if (grid.CountOnLayer[lb] > changedOnLayer[lb] || LooksFor(la, lb)) look |= 1u << lb;
            }
            if (look == 0) continue;
            candidates.Clear();
            // Two spheres that were not swept touch only when their centres are close; the grid drops the rest.
            var probe = x.sphereRadius > 0f && !x.swept ? ContactGrid.SphereProbe(x.worldPosition, x.sphereRadius) : ContactGrid.NoSphere;
            // Of its own layer, what changed before it (and itself) does not look for it: the grid drops those.
            // (Only where its own layer is looked at: otherwise the scan has nothing of that layer to drop.)
            var looker = new ContactGrid.Looker { Bit = look & (1u << la), First = firstChangeMark, Mark = x.changeMark };
            grid.Query(x.boundsMin, x.boundsMax, look, probe, false, looker, candidates);
            for (int n = 0; n < candidates.Count; n++)
            {
                var y = candidates.Items[n].Collider;
                if (y == x) continue;
                if (!x.appliedTrigger && !y.appliedTrigger) continue;   // solid pairs are Jitter's
                if (x.body == null ? y.body == null : x.body == y.body) continue;
                if (y.changeOrder >= 0)
                {
                    int lb = y.gridLayer;
                    if (lb == la ? y.changeOrder < x.changeOrder : !LooksFor(la, lb)) continue;
                }
                if (!Live(y) || !GridLayersCollide(x, y)) continue;
                TestPair(x, y);
            }
        }
        candidates.Clear();
    }

    /// <summary>Of two layers whose colliders both changed, does the first look for the second?</summary>
    bool LooksFor(int la, int lb)
    {
        int a = changedOnLayer[la], b = changedOnLayer[lb];
        return a < b || (a == b && la <= lb);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void TestPair(Collider x, Collider y)
    {
        if (ShapeTests.Overlap(x, y))
        {
            Touch(x, y, true, y.worldPosition, default);
            return;
        }
        if (!x.swept && !y.swept) return;
        StartPose(x, out var px, out var qx);
        StartPose(y, out var py, out var qy);
        if (ShapeTests.SweepMeets(x, px, qx, y, py, qy, out var point, out var normal))
            Touch(x, y, true, point, normal);
    }
}
