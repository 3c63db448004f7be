using System.Numerics;

namespace Skyfuse.Engine;

public enum CanvasMode { Screen, World }
public enum TextAlign { Left, Center, Right }

/// <summary>A rectangle in interface units (origin bottom left, y up).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Size => new(Width, Height);
}

/// <summary>
/// Root of an interface tree. A screen canvas is laid out for the 540 x 960 portrait reference and scaled to the
/// window; under it, an element's transform position is its pivot in canvas units. A world canvas follows its
/// object in the world (health bars, pop-ups); its units are scaled by <see cref="WorldScale"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float ReferenceWidth = 540f;
    public const float ReferenceHeight = 960f;

    public CanvasMode Mode = CanvasMode.Screen;
    public int SortOrder;
    /// <summary>World units per interface unit, for world canvases.</summary>
    public float WorldScale = 0.01f;
    /// <summary>A world canvas turns to face the camera every frame.</summary>
    public bool FaceCamera = true;
}

/// <summary>Where an element sits in its parent: anchors, pivot, offset and size (like a layout box).</summary>
public sealed class RectTransform : Behaviour
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Laid-out size in interface units (stretching anchors add the parent's span).</summary>
    [NonSerialized] public Vector2 Size;

    /// <summary>The element's rectangle in canvas units, from its transform position and pivot.</summary>
    public Rect Rect
    {
        get
        {
            var p = Transform.Position;
            var s = Size == Vector2.Zero ? SizeDelta : Size;
            return new Rect(p.X - Pivot.X * s.X, p.Y - Pivot.Y * s.Y, s.X, s.Y);
        }
    }
}

/// <summary>Something drawn in the interface.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;
    /// <summary>Whether it catches the pointer (and hides what is under it from the pointer).</summary>
    public bool RaycastTarget;
}

/// <summary>A filled shape: "solid", "rounded", "ring", "circle", or an icon drawn by the host ("hand", "coin", "plane", "merge", "income", "arrow", ...).</summary>
public sealed class Image : Graphic
{
    public string Shape = "solid";
    public float CornerRadius = 12f;
    /// <summary>Portion drawn from the left, 0..1 (bars).</summary>
    public float FillAmount = 1f;
}

public sealed class TextLabel : Graphic
{
    public string Text = "";
    public float FontSize = 32f;
    public TextAlign Align = TextAlign.Center;
    public Color OutlineColor = new(0, 0, 0, 0.6f);
}

/// <summary>A bar between <see cref="MinValue"/> and <see cref="MaxValue"/>.</summary>
public sealed class Slider : Behaviour
{
    public float MinValue;
    [Designer] float maxValue = 1f;
    [Designer] float value;
    public Color FillColor = new(0.3f, 0.9f, 0.4f);
    public Color BackColor = new(0, 0, 0, 0.45f);

    public float MaxValue
    {
        get => maxValue;
        set { maxValue = value; this.value = Math.Clamp(this.value, MinValue, MathF.Max(MinValue, maxValue)); }
    }

    /// <summary>Clamped to [MinValue, MaxValue], as a bar shows it.</summary>
    public float Value
    {
        get => value;
        set => this.value = Math.Clamp(value, MinValue, MathF.Max(MinValue, maxValue));
    }

    public float Normalized => maxValue - MinValue <= 0f ? 0f : (value - MinValue) / (maxValue - MinValue);
}

/// <summary>Pointer data handed to touch-area reactions.</summary>
public sealed class PointerEventData
{
    public Vector2 Position;
    public Vector2 PressPosition;
    public Vector2 Delta;
}

/// <summary>A pressable button: a press and a release on it fire <see cref="OnClick"/>.</summary>
public sealed class Button : Graphic
{
    public FeedbackHook OnClick = new();
    public bool Interactable = true;
    [NonSerialized] public bool Pressed;

    public Button() { RaycastTarget = true; }
}

/// <summary>An invisible (or tinted) area that reports pointer down, drag and up.</summary>
public sealed class TouchArea : Graphic
{
    public FeedbackHook OnDown = new();
    public FeedbackHook OnDrag = new();
    public FeedbackHook OnUp = new();

    public TouchArea() { RaycastTarget = true; Color = Color.Clear; }
}
