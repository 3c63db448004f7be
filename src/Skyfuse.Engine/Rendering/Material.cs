namespace Skyfuse.Engine;

/// <summary>How a surface looks: a base colour, an emission (glow) and whether it takes light.</summary>
public sealed class Material
{
    public string Name = "material";
    public Color Color = Color.White;
    public Color Emission = Color.Black;
    public bool Unlit;

    public Material() { }
    public Material(string name, Color color) { Name = name; Color = color; }

    public Material Copy() => (Material)MemberwiseClone();
    public override string ToString() => Name;
}
