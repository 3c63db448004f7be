using System.Numerics;

namespace Skyfuse.Engine;

/// <summary>Draws a model from the host's catalogue with a list of materials. Visibility against the live
/// camera is computed every frame, headless too, so "is it seen" has an answer in every run mode.</summary>
public sealed class MeshRenderer : Behaviour, IListed
{
    /// <summary>Name of the model in the catalogue.</summary>
    [ModelName] public string Model;
    /// <summary>Material overrides; empty means the model's own colours.</summary>
    public Material[] Materials = Array.Empty<Material>();
    /// <summary>Radius of the model's bounding sphere (before scale), for visibility. A radius the host gave the
    /// world for <see cref="Model"/> (<see cref="RenderWorld.SetModelRadius"/>) takes its place.</summary>
    [Range(0, 100000)]
    public float BoundsRadius = 1f;
    public bool CastShadow = true;
    /// <summary>A bright rim drawn round the model in this colour, so it reads against a dark scene; clear is none.</summary>
    public Color Outline = Color.Clear;
    /// <summary>Drawn over everything else, keeping its own depth order: the player's plane, which nothing may hide.</summary>
    public bool DrawOnTop;

    Color emissionBoost = Color.Black;
    /// <summary>Glow added on top of every material and model colour (flashes write it; black is none). Runtime
    /// state: a copy starts without it.</summary>
    public Color EmissionBoost { get => emissionBoost; set => emissionBoost = value; }

    internal bool visible;
    internal int listIndex = -1;
    int IListed.ListIndex { get => listIndex; set => listIndex = value; }
    string radiusModel;
    int radiusVersion = -1;
    bool hasModelRadius;
    float modelRadius;

    /// <summary>Whether the live camera sees it this frame.</summary>
    public bool IsVisible => visible && IsActiveAndEnabled;

    public Material Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set { if (Materials.Length == 0) Materials = new[] { value }; else Materials[0] = value; }
    }

    /// <summary>The bounding sphere's radius in the world: the model's radius times the largest scale axis.</summary>
    public float WorldBoundsRadius
    {
        get
        {
            var render = GameObject.World?.Render;
            int version = render?.modelRadiiVersion ?? -1;
            if (!ReferenceEquals(radiusModel, Model) || radiusVersion != version)
            {
                radiusModel = Model;
                radiusVersion = version;
                modelRadius = 0f;
                hasModelRadius = render != null && render.TryGetModelRadius(Model, out modelRadius);
            }
            float r = hasModelRadius ? modelRadius : BoundsRadius;
            var s = Transform.LossyScale;
            return r * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    /// <summary>The chunk of a <see cref="StaticGroup"/> this renderer is merged into, or null when it is drawn on its own.</summary>
    public StaticChunk StaticChunk => staticChunk;

    /// <summary>Takes the renderer out of its static group, if it is in one: from now on it is drawn on its own.</summary>
    public void LeaveStatic() => staticChunk?.Group.Remove(this);

    internal StaticChunk staticChunk;
    internal int staticIndex = -1;
    // How it stood and looked when it joined its group: any change lets it go. Its glow needs no copy: only an
    // unlit renderer joins, and Mergeable still asks for that.
    int staticPose;
    string staticModel;
    Material[] staticMaterials;

    /// <summary>What may be merged at all: nothing rimmed, drawn on top or glowing by code (a flash).</summary>
    internal static bool Mergeable(MeshRenderer r) => !r.DrawOnTop && r.Outline.A <= 0.001f && r.emissionBoost == Color.Black;

    internal void NoteStaticState()
    {
        staticPose = Transform.version;
        staticModel = Model;
        staticMaterials = Materials;
    }

    /// <summary>Whether it still stands and looks as when it joined its group.</summary>
    internal bool StillStatic()
        => IsActiveAndEnabled && Transform.version == staticPose && ReferenceEquals(Model, staticModel)
           && ReferenceEquals(Materials, staticMaterials) && Mergeable(this);

    internal override void EngineActivate() => GameObject.World?.Render.AddRenderer(this);
    internal override void EngineDeactivate() { visible = false; LeaveStatic(); GameObject.World?.Render.RemoveRenderer(this); }
    internal override void EngineRemove() { visible = false; LeaveStatic(); GameObject.World?.Render.RemoveRenderer(this); }
}
