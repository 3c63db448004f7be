namespace Skyfuse.Engine;

/// <summary>A filled shape: "solid", "rounded", "ring", "circle", or an icon drawn by the host ("hand", "coin", "plane", "merge", "income", "arrow", ...).</summary>
public sealed class Image : Graphic
{
    public string Shape = "solid";
    public float CornerRadius = 12f;
    /// <summary>Portion drawn from the left, 0..1 (bars).</summary>
    public float FillAmount = 1f;
}
