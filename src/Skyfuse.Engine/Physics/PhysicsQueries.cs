using System.Runtime.CompilerServices;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Skyfuse.Engine;

public sealed partial class PhysicsWorld
{
    int queryStamp;
    ulong[] sortKeys = new ulong[64];
    Found.Slot[] sortItems = new Found.Slot[64];
    int[] sortIds = new int[64];

    /// <summary>
    /// By creation id. A query's few dozen results each count the ids below their own, several at a time, and go
    /// straight to that place: a comparison sort of ids in no order mispredicts about every other comparison, and
    /// that cost more than the query itself. Larger sets sort the ids, each packed with the place it came from.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void SortByCreation(Span<Collider> span)
    {
        int n = span.Length;
        if (sortKeys.Length < n) { sortKeys = new ulong[n * 2]; sortItems = new Found.Slot[n * 2]; sortIds = new int[n * 2]; }
        if (ByPlace(span)) return;
        var ids = sortIds.AsSpan(0, n);
        bool sorted = true;
        for (int i = 0; i < n; i++)
        {
            ids[i] = span[i].id;
            if (i > 0 && ids[i] < ids[i - 1]) sorted = false;
        }
        if (sorted) return;
        if (n <= 96)
        {
            for (int i = 0; i < n; i++) sortItems[CountBelow<int>(ids, ids[i])].Collider = span[i];
        }
        else
        {
            var keys = sortKeys.AsSpan(0, n);
            for (int i = 0; i < n; i++) keys[i] = ((ulong)(uint)ids[i] << 32) | (uint)i;
            keys.Sort();
            for (int i = 0; i < n; i++) sortItems[i].Collider = span[(int)(uint)keys[i]];
        }
        for (int i = 0; i < n; i++) span[i] = sortItems[i].Collider;
        Array.Clear(sortItems, 0, n);
    }

    /// <summary>
    /// How many of <paramref name="keys"/> lie below <paramref name="key"/>, counted several at a time: among
    /// unique keys, the place it takes in order, found without the comparisons a sort mispredicts.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int CountBelow<T>(ReadOnlySpan<T> keys, T key) where T : unmanaged, IBinaryInteger<T>
    {
        ref T first = ref MemoryMarshal.GetReference(keys);
        int n = keys.Length, j = 0, rank = 0;
        // The wide vectors where the machine has them; a lane's "below" is all ones, so subtracting it counts one.
        if (Vector256.IsHardwareAccelerated)
        {
            var mine = Vector256.Create(key);
            var below = Vector256<T>.Zero;
            for (; j + Vector256<T>.Count <= n; j += Vector256<T>.Count) below -= Vector256.LessThan(Vector256.LoadUnsafe(ref first, (nuint)j), mine);
            rank = int.CreateTruncating(Vector256.Sum(below));
        }
        var mine2 = Vector128.Create(key);
        var below2 = Vector128<T>.Zero;
        for (; j + Vector128<T>.Count <= n; j += Vector128<T>.Count) below2 -= Vector128.LessThan(Vector128.LoadUnsafe(ref first, (nuint)j), mine2);
        rank += int.CreateTruncating(Vector128.Sum(below2));
        for (; j < n; j++) rank += keys[j] < key ? 1 : 0;
        return rank;
    }

    // Colliders [0, numberedPlaces) of the list know their place in it; the rest are numbered when next needed.
    int numberedPlaces;
    ulong[] placeBits = new ulong[4];

    /// <summary>
    /// Creation order through the places in the world's list (which is in that order): a bit per place, read back
    /// in order. Cheaper than counting ranks while the list is not much longer than the results; false (nothing
    /// changed) when it is, or when a result is not where the list says. True, and nothing moved, when in order.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool ByPlace(Span<Collider> span)
    {
        int n = span.Length, count = colliders.Count;
        if (!PlaceBits(n, out var bits)) return false;
        var list = CollectionsMarshal.AsSpan(colliders);
        int last = -1;
        bool sorted = true;
        for (int i = 0; i < n; i++)
        {
            var c = span[i];
            int at = c.listPlace;
            if ((uint)at >= (uint)count || list[at] != c) return false;
            bits[at >> 6] |= 1UL << at;
            sorted &= at > last;
            last = at;
        }
        if (sorted) return true;
        return ReadPlaces(bits, span);   // the list holds them all, so the span can be written over
    }

    /// <summary>The colliders at the marked places, in list order, into <paramref name="into"/>; false (nothing
    /// written) when fewer places are marked than it has room for: a collider was found twice.</summary>
    bool ReadPlaces(Span<ulong> bits, Span<Collider> into)
    {
        int marked = 0;
        for (int w = 0; w < bits.Length; w++) marked += BitOperations.PopCount(bits[w]);
        if (marked != into.Length) return false;
        var list = CollectionsMarshal.AsSpan(colliders);
        int k = 0;
        for (int w = 0; w < bits.Length; w++)
            for (ulong b = bits[w]; b != 0; b &= b - 1)
                into[k++] = list[(w << 6) + BitOperations.TrailingZeroCount(b)];
        return true;
    }

    /// <summary>Cleared bits for every place in the list, and every place numbered; false when the list is too long
    /// for <paramref name="n"/> results to be worth it.</summary>
    bool PlaceBits(int n, out Span<ulong> bits)
    {
        int count = colliders.Count;
        int words = (count + 63) >> 6;
        if (words > 8 * n + 16) { bits = default; return false; }
        if (numberedPlaces < count)
        {
            for (int i = numberedPlaces; i < count; i++) colliders[i].listPlace = i;
            numberedPlaces = count;
        }
        if (placeBits.Length < words) placeBits = new ulong[Math.Max(words, placeBits.Length * 2)];
        bits = placeBits.AsSpan(0, words);
        bits.Clear();
        return true;
    }

    /// <summary>A collider that queries see: in the world and switched on (objects asked to be destroyed still count).</summary>
    static bool Queryable(Collider c) => c.primitive != null && c.ActiveAndEnabledUntilRemoved;

    /// <summary>Whether a candidate of the grid is a hit of a sphere query: a sphere is tested in place, as
    /// ShapeTests.SphereTouches would test it, without the call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool SphereQueryHit(Collider col, Vector3 center, float radius)
    {
        float sum = col.sphereRadius + radius;
        bool touches = col.sphereRadius > 0f
            ? Vector3.DistanceSquared(col.worldPosition, center) <= sum * sum
            : ShapeTests.SphereTouches(col, center, radius);
        return touches && Queryable(col);
    }

    /// <summary>
    /// Adds every collider (triggers included) that touches the sphere and lies on a layer of the mask, in the
    /// order the colliders were created; returns how many were added.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int OverlapSphere(Vector3 center, float radius, LayerMask mask, List<Collider> results)
    {
        SyncForQuery();
        int start = results.Count;
        var r = new Vector3(radius);
        var min = center - r;
        var max = center + r;
        candidates.Clear();
        grid.Query(min, max, (uint)mask.Value, ContactGrid.SphereProbe(center, radius), true, default, candidates);
        // Each hit marks its place in the list by creation, and the marks are read back in order: sorted as found.
        if (candidates.Count > 1 && PlaceBits(candidates.Count, out var bits))
        {
            var list = CollectionsMarshal.AsSpan(colliders);
            int hits = 0;
            bool placed = true;
            for (int i = 0; i < candidates.Count; i++)
            {
                var col = candidates.Items[i].Collider;
                if (!SphereQueryHit(col, center, radius)) continue;
                int at = col.listPlace;
                if ((uint)at >= (uint)list.Length || list[at] != col) { placed = false; break; }
                bits[at >> 6] |= 1UL << at;
                hits++;
            }
            if (placed)
            {
                CollectionsMarshal.SetCount(results, start + hits);
                if (ReadPlaces(bits, CollectionsMarshal.AsSpan(results).Slice(start, hits)))
                {
                    candidates.Clear();
                    return hits;
                }
                CollectionsMarshal.SetCount(results, start);   // a collider found twice: the longer way below
            }
        }
        // Written in place, room for every candidate first: List.Add checked each store's type and grew by steps.
        CollectionsMarshal.SetCount(results, start + candidates.Count);
        var into = CollectionsMarshal.AsSpan(results);
        int put = start;
        for (int i = 0; i < candidates.Count; i++)
        {
            var col = candidates.Items[i].Collider;
            if (SphereQueryHit(col, center, radius)) into[put++] = col;
        }
        CollectionsMarshal.SetCount(results, put);   // the places not used are cleared
        candidates.Clear();
        // The grid hands colliders out by cube; callers get them in creation order.
        int added = results.Count - start;
        if (added > 1) SortByCreation(CollectionsMarshal.AsSpan(results).Slice(start, added));
        return added;
    }

    /// <summary>
    /// The nearest collider (triggers included) on a layer of the mask that the ray meets within
    /// <paramref name="maxDistance"/>. A collider the ray starts inside is not hit.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f) || float.IsNaN(len)) return false;
        SyncForQuery();
        if (grid.IsEmpty) return false;
        var dir = direction / len;
        // A ray without an end stops where the grid's contents end.
        float reach = maxDistance;
        if (float.IsPositiveInfinity(reach))
        {
            var far = Vector3.Max(Vector3.Abs(grid.ExtentMin - origin), Vector3.Abs(grid.ExtentMax - origin));
            reach = far.Length() + 1f;
        }
        queryStamp++;
        var inverse = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        Collider best = null;
        float bestDistance = float.PositiveInfinity;
        Vector3 bestNormal = default;
        // Walk the ray a cube's length at a time; the first piece with a hit closer than its far end settles it.
        for (float from = 0f; from < reach && from <= bestDistance; from += GridCell)
        {
            float to = MathF.Min(from + GridCell, reach);
            var a = origin + dir * from;
            var b = origin + dir * to;
            candidates.Clear();
            grid.Query(Vector3.Min(a, b), Vector3.Max(a, b), (uint)mask.Value, candidates);
            for (int i = 0; i < candidates.Count; i++)
            {
                var col = candidates.Items[i].Collider;
                if (col.queryStamp == queryStamp || !Queryable(col)) continue;
                col.queryStamp = queryStamp;
                if (!ShapeTests.RayMeetsBounds(col, origin, inverse, MathF.Min(reach, bestDistance))) continue;
                if (ShapeTests.Ray(col, origin, dir, out float d, out var normal) && d <= reach
                    && (d < bestDistance || (d == bestDistance && col.id < best.id)))
                {
                    best = col;
                    bestDistance = d;
                    bestNormal = normal;
                }
            }
        }
        candidates.Clear();
        if (best == null) return false;
        hit = new RaycastHit { Collider = best, Point = origin + dir * bestDistance, Normal = bestNormal, Distance = bestDistance };
        return true;
    }
}

/// <summary>Queries as behaviours call them, against the current world.</summary>
public static class Physics
{
    static PhysicsWorld P => World.RequireCurrent().Physics;

    /// <summary>Colliders (triggers included) overlapping a sphere, in a stable order; returns how many were added.</summary>
    public static int OverlapSphere(Vector3 center, float radius, LayerMask mask, List<Collider> results) => P.OverlapSphere(center, radius, mask, results);

    public static Collider[] OverlapSphere(Vector3 center, float radius, LayerMask mask)
    {
        var l = new List<Collider>();
        P.OverlapSphere(center, radius, mask, l);
        return l.ToArray();
    }

    public static Collider[] OverlapSphere(Vector3 center, float radius) => OverlapSphere(center, radius, LayerMask.Everything);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask)
        => P.Raycast(origin, direction, out hit, maxDistance, mask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
        => P.Raycast(origin, direction, out hit, maxDistance, LayerMask.Everything);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask)
        => P.Raycast(origin, direction, out _, maxDistance, mask);

    public static Vector3 Gravity { get => P.Gravity; set => P.Gravity = value; }
}
