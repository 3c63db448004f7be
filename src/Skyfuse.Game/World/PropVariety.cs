using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Gives each copy of a prop its own look when it is switched on (made, or served again by the level's pool): a
/// random turn about the vertical and a random size within a range, so a field of one template does not read as
/// a stamp. Its clearance sphere grows with it.
/// </summary>
public sealed class PropVariety : Behaviour
{
    [Designer] bool turn = true;
    [Range(0, 100)]
    [Designer] float minScale = 1f;
    [Range(0, 100)]
    [Designer] float maxScale = 1f;

    bool varied;

    // Made, or served again by the level's pool (which gave it its template's pose and size): a look of its own.
    // Switched back on by anything else, it keeps the look it has rather than turning and growing again.
    protected override void OnEnable()
    {
        if (!varied || Pool.Serving(GameObject)) Vary();
        varied = true;
    }

    /// <summary>Draws this copy's turn and size afresh, from the pose and scale it was just given: a field that
    /// re-places its props draws exactly what fresh copies would.</summary>
    internal void Vary()
    {
        var t = Transform;
        if (turn) t.Rotate(new System.Numerics.Vector3(0f, Rand.Range(0f, 360f), 0f), selfSpace: false);
        if (maxScale > 0f && (minScale != 1f || maxScale != 1f))
            t.LocalScale *= Rand.Range(MathF.Min(minScale, maxScale), MathF.Max(minScale, maxScale));
    }
}
