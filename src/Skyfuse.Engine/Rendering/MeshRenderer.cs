using System.Numerics;

namespace Skyfuse.Engine;

/// <summary>Draws a model from the host's catalogue with a list of materials. Visibility against the live
/// camera is computed every frame, headless too, so "is it seen" has an answer in every run mode.</summary>
public sealed class MeshRenderer : Behaviour
{
    /// <summary>Name of the model in the catalogue.</summary>
    public string Model;
    /// <summary>Material overrides; empty means the model's own colours.</summary>
    public Material[] Materials = Array.Empty<Material>();
    /// <summary>Radius of the model's bounding sphere (before scale), for visibility.</summary>
    public float BoundsRadius = 1f;
    public bool CastShadow = true;

    [NonSerialized] internal bool visible;
    /// <summary>Whether the live camera sees it this frame.</summary>
    public bool IsVisible => visible && IsActiveAndEnabled;

    public Material Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set { if (Materials.Length == 0) Materials = new[] { value }; else Materials[0] = value; }
    }
}
