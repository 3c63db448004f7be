using System.Numerics;
using Skyfuse.Bots;
using Skyfuse.Engine;

namespace Skyfuse.Desktop;

/// <summary>
/// The keyboard's or the pad's stick played as a thumb on the on-screen joystick: it comes down where a player's
/// thumb would, pushes the knob by the stick times the joystick's radius, and lets go when the stick is back at
/// the centre. The game hears a pointer, exactly as from a finger, so the joystick, the plane's cruise and its
/// boost on release, and the runner on foot behave as they do under a finger, and a replay of the input holds it.
/// </summary>
public sealed class DeviceThumb
{
    readonly StickHand hand = new();
    World world;

    /// <summary>The thumb is down (the mouse waits until it lets go).</summary>
    public bool Holding => hand.Holding;

    /// <summary>Plays one frame's stick. A pointer the mouse already holds keeps it: the thumb waits.</summary>
    public void Apply(World w, Vector2 stick)
    {
        if (!ReferenceEquals(w, world))
        {
            if (world != null) world.SceneLoaded -= OnScene;
            world = w;
            w.SceneLoaded += OnScene;
        }
        var input = w.Input;
        if (stick == Vector2.Zero)
        {
            if (hand.Holding) hand.LetGo(input);
            return;
        }
        if (!hand.Holding)
        {
            if (input.PointerHeld || !hand.Find(w)) return;
            // The press alone first: the joystick takes the pointer's place at the press as its centre.
            input.PointerDown(hand.PressAt);
            hand.Holding = true;
            return;
        }
        float r = hand.Stick.Exists() ? hand.Stick.Radius : 0f;
        input.PointerMove(hand.PressAt + stick * r);
    }

    /// <summary>Lets go at once (a panel opened over the game).</summary>
    public void Release(InputState input)
    {
        if (hand.Holding) hand.LetGo(input);
    }

    // A new scene has its own joystick and knows nothing of the old press.
    void OnScene(World w)
    {
        if (hand.Holding) w.Input.PointerUp(hand.PressAt);
        hand.Forget();
    }
}
