using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// On the character: every pick-up within reach starts flying in, whether or not its own trigger saw the
/// touch. A runner passing a coin at speed may cross its trigger between two physics steps, and a coin lying a
/// step to the side should still come; the reach makes running through coins gather them.
/// </summary>
public sealed class PickupReach : Behaviour
{
    /// <summary>How far from the character's feet (plus <see cref="height"/>) a pick-up is taken.</summary>
    [Range(0, 100)]
    [Designer] float radius = 2f;
    /// <summary>Height of the reach's centre above the character's origin.</summary>
    [Range(-100, 100)]
    [Designer] float height = 0.5f;
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    /// <summary>Layers the pick-ups are on.</summary>
    [Designer] LayerMask pickupMask;
    #pragma warning restore CS0649
    readonly List<Collider> found = new();

    public float Radius => radius;

    protected override void Update()
    {
        if (radius <= 0f) return;
        found.Clear();
        Physics.OverlapSphere(Transform.Position + new Vector3(0f, height, 0f), radius, pickupMask, found);
        for (int i = 0; i < found.Count; i++)
        {
            var c = found[i];
            if (c == null) continue;
            // The pick's trigger is a child of the coin; the flight is on the coin's root.
            var pick = c.GetComponentInParent<Collectable>();
            if (pick != null && pick.IsActiveAndEnabled) pick.PickUp(GameObject);
        }
        found.Clear();
    }
}
