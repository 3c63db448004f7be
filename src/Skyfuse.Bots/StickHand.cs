using System.Numerics;
using Skyfuse.Engine;
using Skyfuse.Game;

namespace Skyfuse.Bots;

/// <summary>
/// A bot's thumb on the joystick: it comes down on the open part of the screen, the largest touch area, where a
/// player's thumb lands to steer, and presses, drags and lets go there through the same input a finger gives.
/// Both bots steer through it.
/// </summary>
public sealed class StickHand
{
    readonly List<TouchArea> areas = new();
    TouchArea area;

    public Joystick_Inputs Stick { get; private set; }
    /// <summary>Where the thumb comes down; drags are measured from here.</summary>
    public Vector2 PressAt { get; private set; }
    public bool Holding { get; set; }

    /// <summary>Finds (or keeps) the joystick and the touch area a thumb comes down on.</summary>
    public bool Find(World world)
    {
        if (area.Exists() && Stick.Exists() && area.IsActiveAndEnabled) return true;
        Stick = world.FindWithTag("Joystick")?.GetComponent<Joystick_Inputs>();
        if (Stick == null) return false;
        areas.Clear();
        world.FindComponents(areas);
        area = null;
        float best = -1f;
        foreach (var a in areas)
        {
            if (!a.IsActiveAndEnabled) continue;
            float size = a.Rect.Width * a.Rect.Height;
            if (size > best) { best = size; area = a; }
        }
        if (area == null) return false;
        var r = area.Rect;
        // Low on the area, where a thumb rests, and clear of the edges so a full drag stays on screen.
        PressAt = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.3f);
        return true;
    }

    public void LetGo(InputState input)
    {
        if (Holding) input.PointerUp(PressAt);
        Holding = false;
    }

    /// <summary>A new scene: the old joystick and area are gone, and no finger is down.</summary>
    public void Forget()
    {
        area = null;
        Stick = null;
        Holding = false;
    }
}
