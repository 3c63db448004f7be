namespace Skyfuse.Engine;

/// <summary>Something drawn in the interface.</summary>
public abstract class Graphic : UIElement
{
    public Color Color = Color.White;
    /// <summary>Whether it catches the pointer (and hides what is under it from the pointer).</summary>
    public bool RaycastTarget;
}
