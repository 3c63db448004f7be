namespace Skyfuse.Engine;

public enum TextAlign { Left, Center, Right }

/// <summary>Text the host draws in the element's rectangle, with an outline so it reads over any background.</summary>
public sealed class TextLabel : Graphic
{
    public string Text = "";
    [Range(0, 2000)]
    public float FontSize = 32f;
    public TextAlign Align = TextAlign.Center;
    public Color OutlineColor = new(0, 0, 0, 0.6f);
}
