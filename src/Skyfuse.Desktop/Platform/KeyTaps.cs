using Raylib_cs;

namespace Skyfuse.Desktop;

/// <summary>
/// Keys pressed since the last frame. raylib's per-frame key state misses a press and a release that land in the
/// same frame (a quick tap, or one long frame); its queue of pressed keys does not. Drained once a frame, before
/// the host's keys and the game's are read.
/// </summary>
internal sealed class KeyTaps
{
    readonly HashSet<KeyboardKey> taps = new();

    public void Poll()
    {
        taps.Clear();
        int k;
        while ((k = Raylib.GetKeyPressed()) != 0) taps.Add((KeyboardKey)k);
    }

    public bool Pressed(KeyboardKey k) => taps.Contains(k) || Raylib.IsKeyPressed(k);
}
