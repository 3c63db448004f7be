namespace Skyfuse.Engine;

/// <summary>A filled shape: "solid", "rounded", "ring", "circle", or an icon drawn by the host ("hand", "coin", "plane", "merge", "income", "arrow", ...).</summary>
public sealed class Image : Graphic
{
    public string Shape = "solid";
    [Range(0, 100000)]
    public float CornerRadius = 12f;
    /// <summary>Portion drawn from the left, 0..1 (bars).</summary>
    [Range(0, 1)]
    public float FillAmount = 1f;
}
