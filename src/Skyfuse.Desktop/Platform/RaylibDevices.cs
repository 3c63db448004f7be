using System.Numerics;
using Raylib_cs;
using Skyfuse.Engine;

namespace Skyfuse.Desktop;

/// <summary>The window's keyboard: raylib's key state, with the presses of the frame's queue so a quick tap counts.</summary>
internal sealed class RaylibKeys : IKeySource
{
    static readonly KeyboardKey[] toRaylib = Build();
    readonly KeyTaps taps;

    public RaylibKeys(KeyTaps taps) { this.taps = taps; }

    static KeyboardKey[] Build()
    {
        var map = new KeyboardKey[Enum.GetValues<Key>().Length + 1];
        foreach (var (k, rk) in KeyMap.Pairs) map[(int)k] = rk;
        return map;
    }

    public bool Held(Key k) => toRaylib[(int)k] != KeyboardKey.Null && Raylib.IsKeyDown(toRaylib[(int)k]);
    public bool Pressed(Key k) => toRaylib[(int)k] != KeyboardKey.Null && taps.Pressed(toRaylib[(int)k]);
}

/// <summary>The first pad raylib reports, looked for again every frame so a pad plugged in mid-game is picked up.</summary>
internal sealed class RaylibPad : IPadSource
{
    const int MaxPads = 4;
    int pad = -1;

    public bool Connected => pad >= 0;
    public string Name => pad >= 0 ? Raylib.GetGamepadName_(pad) : null;

    /// <summary>Finds the pad for this frame: the one used last while it stays, else the first there is.</summary>
    public void Poll()
    {
        if (pad >= 0 && Raylib.IsGamepadAvailable(pad)) return;
        pad = -1;
        for (int i = 0; i < MaxPads; i++)
            if (Raylib.IsGamepadAvailable(i)) { pad = i; return; }
    }

    public Vector2 LeftStick => pad < 0 ? Vector2.Zero
        // raylib's y grows downwards, as on the screen; the game's stick points up the screen.
        : new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));

    public bool Held(PadButton b) => pad >= 0 && Raylib.IsGamepadButtonDown(pad, ToRaylib(b));

    static GamepadButton ToRaylib(PadButton b) => b switch
    {
        PadButton.A => GamepadButton.RightFaceDown,
        PadButton.B => GamepadButton.RightFaceRight,
        PadButton.X => GamepadButton.RightFaceLeft,
        PadButton.Y => GamepadButton.RightFaceUp,
        PadButton.LeftBumper => GamepadButton.LeftTrigger1,
        PadButton.RightBumper => GamepadButton.RightTrigger1,
        PadButton.LeftTrigger => GamepadButton.LeftTrigger2,
        PadButton.RightTrigger => GamepadButton.RightTrigger2,
        PadButton.Back => GamepadButton.MiddleLeft,
        PadButton.Start => GamepadButton.MiddleRight,
        PadButton.Guide => GamepadButton.Middle,
        PadButton.LeftStick => GamepadButton.LeftThumb,
        PadButton.RightStick => GamepadButton.RightThumb,
        PadButton.DpadUp => GamepadButton.LeftFaceUp,
        PadButton.DpadDown => GamepadButton.LeftFaceDown,
        PadButton.DpadLeft => GamepadButton.LeftFaceLeft,
        PadButton.DpadRight => GamepadButton.LeftFaceRight,
        _ => GamepadButton.Unknown,
    };
}
