using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Carries its object along with the player's plane in whole grid cells, at its own height. With one tile it
/// keeps the offset from the plane it was placed at (the ground, a group of spawners). With a ring of
/// <c>tiles</c> × <c>tiles</c> cells (three is the usual) its slot says where it stands, wherever it was placed:
/// only the row or column the plane has left behind jumps across to the side it is flying toward, so a
/// travelling prop field in the ring renews out of sight, never under the plane.
/// </summary>
/// <remarks>
/// The grid is laid out from the plane's position when the scene is created, so each slot of a ring starts a
/// whole number of cells from the plane: a generator in the ring starts at most one cell diagonal away, and the
/// ring's jump of <c>tiles</c> cells is always longer than twice that start distance (what the generator renews
/// at) once the cell is larger than twice the height between the plane and the field.
/// </remarks>
public sealed class GridFollow : Behaviour
{
    /// <summary>Width of one cell, in world units.</summary>
    [Range(0.1, 100000)]
    [Designer] float cellSize = 50f;
    /// <summary>Cells across the ring; 1 follows the plane's own cell.</summary>
    [Range(1, 64)]
    [Designer] int tiles = 1;
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    /// <summary>This object's slot in the ring, in cells from the middle (−1, 0 or 1 in a ring of three).</summary>
    [Range(-64, 64)]
    [Designer] int slotX;
    [Range(-64, 64)]
    [Designer] int slotZ;
    #pragma warning restore CS0649
    Transform player;
    Vector3 origin;
    Vector3 offset;

    public float CellSize => cellSize;

    protected override void Awake()
    {
        // Every object of the scene exists before any Awake, so the plane is there to be found; placing the slot
        // now means the generators beside it scatter their first field where the ring wants them.
        var plane = GameObject.FindWithTag("Player");
        player = plane.Exists() ? plane.Transform : null;
        origin = player != null ? player.Position : Transform.Position;
        if (tiles <= 1) offset = Transform.Position - origin;
        Follow();
    }

    protected override void FixedUpdate() => Follow();

    void Follow()
    {
        if (!player.Exists() || cellSize <= 0f) return;
        var at = player.Position;
        var p = Transform.Position;
        Transform.Position = new Vector3(offset.X + Axis(at.X, origin.X, slotX), p.Y, offset.Z + Axis(at.Z, origin.Z, slotZ));
    }

    // The cell congruent to the slot (modulo the ring) nearest to the plane.
    float Axis(float plane, float start, int slot)
    {
        int ring = Math.Max(tiles, 1);
        float u = (plane - start) / cellSize;
        float k = slot + ring * MathF.Round((u - slot) / ring);
        return start + k * cellSize;
    }
}
