namespace Skyfuse.Engine;

/// <summary>Holds a mesh that the host draws at this object (the walkers' sight cone).</summary>
public sealed class MeshFilter : Behaviour, IListed
{
    public Mesh Mesh = new();
    public Material Material = new("mesh", new Color(1, 1, 0.4f, 0.35f));

    internal int listIndex = -1;
    int IListed.ListIndex { get => listIndex; set => listIndex = value; }

    internal override void EngineActivate() => GameObject.World?.Render.AddMeshFilter(this);
    internal override void EngineDeactivate() => GameObject.World?.Render.RemoveMeshFilter(this);
    internal override void EngineRemove() => GameObject.World?.Render.RemoveMeshFilter(this);
}
