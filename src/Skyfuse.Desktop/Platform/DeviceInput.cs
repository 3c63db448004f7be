using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Desktop;

/// <summary>The keyboard as the host reads it: which keys are down now, and which went down since the last frame.</summary>
public interface IKeySource
{
    bool Held(Key k);
    /// <summary>Went down since the last frame, even if it is already up again (a tap shorter than a frame).</summary>
    bool Pressed(Key k);
}

/// <summary>The first pad that is plugged in, as the host reads it.</summary>
public interface IPadSource
{
    /// <summary>A pad is there now (it may come and go between frames).</summary>
    bool Connected { get; }
    /// <summary>The left stick: x to the right, y up, each -1 to 1, before any dead zone.</summary>
    Vector2 LeftStick { get; }
    bool Held(PadButton b);
}

/// <summary>Which device the player used last: the hints on screen speak of it.</summary>
public enum InputDevice { Pointer, Keyboard, Pad }

/// <summary>
/// Keys and a pad turned into what the game hears. The steering controls and the pad's stick make one stick
/// vector, which <see cref="DeviceThumb"/> plays on the on-screen joystick as a thumb would; every other control
/// reaches the game as the key it is known by (<see cref="ControlBindings.GameKey"/>), so a rebound key or a pad
/// button presses the same interface shortcuts the default key does. Keys that no control owns pass straight on.
/// </summary>
public sealed class DeviceInput
{
    /// <summary>Stick travel below this share of the full throw counts as the centre: a worn pad rests a little off it.</summary>
    public const float DeadZone = 0.25f;

    readonly bool[] held = new bool[ControlBindings.All.Count];
    readonly bool[] pressed = new bool[ControlBindings.All.Count];
    readonly bool[] padBefore = new bool[ControlBindings.All.Count];
    bool padWasConnected;

    public ControlBindings Bindings { get; set; } = ControlBindings.Defaults;
    /// <summary>This frame's stick: length 0 (let go) to 1.</summary>
    public Vector2 Stick { get; private set; }
    public InputDevice LastDevice { get; set; } = InputDevice.Pointer;
    /// <summary>A pad came or went in this frame: true when it came, false when it went, null when neither.</summary>
    public bool? PadChanged { get; private set; }

    public bool Held(Control c) => held[(int)c];
    public bool Pressed(Control c) => pressed[(int)c];

    /// <summary>Reads both devices for this frame.</summary>
    public void Read(IKeySource keys, IPadSource pad)
    {
        bool padOn = pad != null && pad.Connected;
        PadChanged = padOn != padWasConnected ? padOn : null;
        padWasConnected = padOn;
        bool keyUsed = false, padUsed = false;
        var all = ControlBindings.All;
        for (int ci = 0; ci < all.Count; ci++)
        {
            var c = all[ci];
            var b = Bindings[c];
            bool k = false, kp = false;
            for (int i = 0; i < b.Keys.Count; i++)
            {
                k |= keys.Held(b.Keys[i]);
                kp |= keys.Pressed(b.Keys[i]);
            }
            bool p = padOn && b.Pad != PadButton.None && pad.Held(b.Pad);
            bool pp = p && !padBefore[(int)c];
            padBefore[(int)c] = p;
            held[(int)c] = k || p;
            pressed[(int)c] = kp || pp;
            keyUsed |= kp;
            padUsed |= pp;
        }

        var fromKeys = new Vector2(
            (Held(Control.SteerRight) ? 1f : 0f) - (Held(Control.SteerLeft) ? 1f : 0f),
            (Held(Control.SteerUp) ? 1f : 0f) - (Held(Control.SteerDown) ? 1f : 0f));
        if (fromKeys.LengthSquared() > 1f) fromKeys = Vector2.Normalize(fromKeys);
        var fromStick = padOn ? WithDeadZone(pad.LeftStick) : Vector2.Zero;
        padUsed |= fromStick != Vector2.Zero;
        // The keys win when both push: a pad lying on the desk with its stick a hair off must not fight them.
        Stick = fromKeys != Vector2.Zero ? fromKeys : fromStick;
        if (padUsed) LastDevice = InputDevice.Pad;
        if (keyUsed) LastDevice = InputDevice.Keyboard;
    }

    /// <summary>A radial dead zone, the rest of the throw rescaled so the stick still reaches every length from 0
    /// to 1 and never more.</summary>
    public static Vector2 WithDeadZone(Vector2 raw)
    {
        if (!float.IsFinite(raw.X) || !float.IsFinite(raw.Y)) return Vector2.Zero;
        float len = raw.Length();
        if (len <= DeadZone) return Vector2.Zero;
        float scaled = MathF.Min(1f, (len - DeadZone) / (1f - DeadZone));
        return raw / len * scaled;
    }

    /// <summary>Hands this frame's keys to the game: each control as its game key, every other key as itself.
    /// The steering keys go too (the stick is played separately by the thumb).</summary>
    public void ApplyKeys(InputState input, IKeySource keys)
    {
        var pairs = KeyMap.Pairs;
        for (int pi = 0; pi < pairs.Length; pi++)
        {
            var key = pairs[pi].key;
            bool owned = false, down = false, wentDown = false;
            // Back and Pause share Escape: it is down while either is.
            var all = ControlBindings.All;
            for (int ci = 0; ci < all.Count; ci++)
            {
                var c = all[ci];
                if (ControlBindings.GameKey(c) != key) continue;
                owned = true;
                down |= held[(int)c];
                wentDown |= pressed[(int)c];
            }
            if (!owned) { down = keys.Held(key); wentDown = keys.Pressed(key); }
            // A tap shorter than a frame is still a press: take the press, then the state the key ends in.
            if (wentDown) input.KeyDown(key);
            input.SetKey(key, down);
        }
    }
}
