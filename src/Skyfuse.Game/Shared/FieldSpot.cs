using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Spots in the flat rectangle a spawner scatters into: centred on the spawner, at its height, unrotated.
/// x is drawn before z, both ends included, so every spawner draws the same sequence from the same seed.
/// </summary>
public static class FieldSpot
{
    /// <summary>Redraws allowed when a spot is taken: at most seven spots are drawn in all.</summary>
    public const int Redraws = 6;

    public static Vector3 Draw(Vector3 centre, float sizeX, float sizeZ) => Draw(centre, Vector3.UnitZ, sizeX, sizeZ);

    /// <summary>A spot of a field turned so that its depth runs along <paramref name="along"/> (a flat unit
    /// vector) and its width across it.</summary>
    public static Vector3 Draw(Vector3 centre, Vector3 along, float sizeX, float sizeZ)
    {
        float x = Rand.Range(-sizeX / 2f, sizeX / 2f);
        float z = Rand.Range(-sizeZ / 2f, sizeZ / 2f);
        // Across is along turned a right angle clockwise seen from above: +z along gives +x across.
        return new Vector3(centre.X + x * along.Z + z * along.X, centre.Y, centre.Z - x * along.X + z * along.Z);
    }

    /// <summary>
    /// A spot whose sphere of <paramref name="clearance"/> touches nothing on <paramref name="mask"/>, drawn
    /// afresh from the spawner's current position each time; the last draw is kept whatever it holds, so a
    /// crowded field never blocks a spawn. <paramref name="hits"/> is the caller's scratch list (no allocation).
    /// </summary>
    public static Vector3 Clear(Transform spawner, float sizeX, float sizeZ, float clearance, LayerMask mask, List<Collider> hits)
    {
        var p = Draw(spawner.Position, sizeX, sizeZ);
        for (int redraw = 0; redraw < Redraws && Taken(p, clearance, mask, hits); redraw++)
            p = Draw(spawner.Position, sizeX, sizeZ);
        return p;
    }

    /// <summary>As <see cref="Clear(Transform, float, float, float, LayerMask, List{Collider})"/>, for a field
    /// centred at <paramref name="centre"/> and turned along <paramref name="along"/>.</summary>
    public static Vector3 Clear(Vector3 centre, Vector3 along, float sizeX, float sizeZ, float clearance, LayerMask mask, List<Collider> hits)
    {
        var p = Draw(centre, along, sizeX, sizeZ);
        for (int redraw = 0; redraw < Redraws && Taken(p, clearance, mask, hits); redraw++)
            p = Draw(centre, along, sizeX, sizeZ);
        return p;
    }

    static bool Taken(Vector3 p, float clearance, LayerMask mask, List<Collider> hits)
    {
        hits.Clear();
        Physics.OverlapSphere(p, clearance, mask, hits);
        return hits.Count > 0;
    }
}
