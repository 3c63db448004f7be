using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>Throws a freshly made coin out and up, so a spray of them scatters round where it was made.</summary>
public sealed class CoinBurst : Behaviour
{
    [Range(0, 1000)]
    [Designer] float outward = 4f;
    [Range(0, 1000)]
    [Designer] float upward = 5f;

    protected override void Start()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb == null) return;
        var c = Rand.InsideUnitCircle;
        var dir = MathX.NormalizedOrZero(new Vector3(c.X, 0f, c.Y));
        rb.Velocity = dir * outward * Rand.Range(0.5f, 1f) + new Vector3(0f, upward * Rand.Range(0.7f, 1f), 0f);
    }
}
