using System.Numerics;

namespace Skyfuse.Engine;

/// <summary>A shape in the physics world; static unless a <see cref="Rigidbody"/> on its object or a parent owns it.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger;
    public Vector3 Center;

    public Rigidbody AttachedRigidbody => GetComponentInParent<Rigidbody>();
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;
}

public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
    /// <summary>0 = x, 1 = y, 2 = z.</summary>
    public int Direction = 1;
}
