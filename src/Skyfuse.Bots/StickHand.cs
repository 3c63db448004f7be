using System.Numerics;
using System.Reflection;
using Skyfuse.Engine;
using Skyfuse.Game;

namespace Skyfuse.Bots;

/// <summary>
/// A bot's thumb on the joystick: it finds the touch area that drives the joystick and presses, drags and lets
/// go there, through the same input a player's finger gives. Both bots steer through it.
/// </summary>
public sealed class StickHand
{
    readonly List<TouchArea> areas = new();
    TouchArea area;

    public Joystick_Inputs Stick { get; private set; }
    /// <summary>Where the thumb comes down; drags are measured from here.</summary>
    public Vector2 PressAt { get; private set; }
    public bool Holding { get; set; }

    /// <summary>Finds (or keeps) the joystick and its touch area. With <paramref name="largestIfNoneDrives"/>,
    /// a scene whose touch areas name no joystick gets its largest area, where a thumb would land anyway.</summary>
    public bool Find(World world, bool largestIfNoneDrives)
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
            if (Drives(a.OnDown, Stick)) { area = a; break; }
            if (!largestIfNoneDrives) continue;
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

    // A touch area is the joystick's when one of its press reactions calls it or points at it.
    static bool Drives(FeedbackHook hook, Joystick_Inputs stick)
    {
        if (hook == null) return false;
        foreach (var reaction in hook.Reactions)
        {
            if (reaction is CallReaction call && ReferenceEquals(call.Target, stick.GameObject)) return true;
            foreach (var f in reaction.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                var v = f.GetValue(reaction);
                if (ReferenceEquals(v, stick.GameObject) || ReferenceEquals(v, stick)) return true;
            }
        }
        return false;
    }
}
