/*
 * Start turns the three axis switches into factors of 0 or 1, and each Update multiplies them by
 * that frame's share of the speed.
 */
using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>Spins its object about the chosen local axes at a rate in degrees per second.</summary>
public sealed class RotateObject : Behaviour
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] bool X;
    [Designer] bool Y;
    [Designer] bool Z;
    [Range(-100000, 100000)]
    [Designer] float speed;
    #pragma warning restore CS0649
    float xvalue;
    float yvalue;
    float zvalue;

    protected override void Start()
    {
        // Switches are read only here, so flipping one later changes nothing.
        if (X) xvalue = 1f;
        if (Y) yvalue = 1f;
        if (Z) zvalue = 1f;
    }

    protected override void Update() => rotate();

    void rotate()
    {
        // At speed 90, a 0.02 s frame gives 1.8 degrees, applied in full to each chosen axis.
        float step = speed * Time.DeltaTime;
        Transform.Rotate(new Vector3(xvalue * step, yvalue * step, zvalue * step), selfSpace: true);
    }
}
