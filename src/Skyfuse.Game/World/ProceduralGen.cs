using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// A prop field that scatters nothing: it records the player's plane and the reach of its field, then measures
/// the plane's distance every physics step without acting on it. <see cref="RandomPropGenerator"/> dresses the
/// levels, fixed fields and travelling ones alike; a second scatterer would only be a second way to do that.
/// </summary>
public sealed class ProceduralGen : Behaviour
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Range(0, 100000)]
    [Designer] Vector3 fieldSize;
    #pragma warning restore CS0649
    Transform player;
    float distanceToGen;
    List<GameObject> myChilds = new();
    float distanceToPlayer;

    /// <summary>The length of the field's size: the reach it was meant to renew at.</summary>
    public float DistanceToGen => distanceToGen;
    /// <summary>The plane's distance, as of the last physics step.</summary>
    public float DistanceToPlayer => distanceToPlayer;

    protected override void Start()
    {
        var plane = PlanePlayer.Instance;
        player = plane.Exists() ? plane.Transform : null;
        distanceToGen = fieldSize.Length();
    }

    protected override void FixedUpdate()
    {
        if (player.Exists()) distanceToPlayer = Vector3.Distance(Transform.Position, player.Position);
    }
}
