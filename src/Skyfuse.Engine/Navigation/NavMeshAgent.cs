using System.Numerics;

namespace Skyfuse.Engine;

/// <summary>Walks its object toward a destination on flat ground, steering round obstacles.</summary>
public sealed class NavMeshAgent : Behaviour
{
    public float Speed = 3.5f;
    public float AngularSpeed = 360f;
    public float StoppingDistance = 0.2f;
    public float Radius = 0.5f;
    /// <summary>Layers whose colliders count as obstacles.</summary>
    public LayerMask ObstacleMask = LayerMask.Everything;

    [NonSerialized] Vector3 destination;
    [NonSerialized] public bool HasDestination;

    public Vector3 Destination
    {
        get => destination;
        set { destination = value; HasDestination = true; }
    }

    public float RemainingDistance => HasDestination ? Vector2.Distance(new(Transform.Position.X, Transform.Position.Z), new(destination.X, destination.Z)) : 0f;
}
