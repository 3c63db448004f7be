using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Desktop;

/// <summary>
/// Records a run at the engine's input boundary: before each frame, the time step and the input as the host (or
/// the bot) left it in the world's <see cref="InputState"/>; every reading of the clock a generator seeds from;
/// and what the host changed between frames (the window's size, scene loads, the session's switches). Whatever
/// writes into the input (the window, the bot, any later device) is covered by the same few hooks.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    /// <summary>Every key the input knows, in a fixed order.</summary>
    internal static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    readonly World world;
    readonly ReplayWriter writer;
    readonly bool[] heldBefore = new bool[Keys.Length];
    HostSide last;
    bool haveLast;
    public long Frames { get; private set; }

    public ReplayRecorder(World world, ReplayWriter writer)
    {
        this.world = world;
        this.writer = writer;
        world.ClockTicks = ReadClock;
        world.SceneLoading += OnSceneLoading;
        world.Menus.Changed += OnMenusChanged;
    }

    public IReadOnlyList<string> Paths => writer.Paths;
    public long BytesWritten => writer.BytesWritten;

    long ReadClock()
    {
        long t = GeneralRandom.TickSource();
        writer.WriteTick(t);
        return t;
    }

    // The game's own loads come at the end of a frame and come again by themselves on replay; one the host makes
    // between frames is recorded before anything of it runs, so the clock readings it makes follow it.
    void OnSceneLoading(World w, string scene)
    {
        if (w.InFrame) return;
        WriteHostChanges();
        writer.WriteText(ReplayFile.LoadNow, scene);
    }

    // The pause key opens a menu between frames, and what is done in it runs in interface frames, which are not
    // recorded: the menus that open and close are, when they do, so a replay builds and drops the same ones.
    void OnMenusChanged(World w)
    {
        if (!w.InFrame) WriteHostChanges();
    }

    public void BeforeFrame(float dt)
    {
        WriteHostChanges();
        if (world.PendingSceneLoad != null) writer.WriteText(ReplayFile.LoadRequest, world.PendingSceneLoad);
        writer.WriteFrame(dt, world.Input, Keys, heldBefore);
        Frames++;
    }

    /// <summary>Takes note of where the frame left what the host may change, so only the host's own changes are written.</summary>
    public void AfterFrame()
    {
        for (int i = 0; i < Keys.Length; i++) heldBefore[i] = world.Input.GetKey(Keys[i]);
        last = HostSide.Of(world);
        haveLast = true;
    }

    void WriteHostChanges()
    {
        var now = HostSide.Of(world);
        bool all = !haveLast;
        if (now.Canvas != last.Canvas || all && now.Canvas != Vector2.Zero) writer.WriteCanvas(now.Canvas);
        if (all || now.Paused != last.Paused) writer.WriteFlag(ReplayFile.Paused, now.Paused);
        if (all || BitConverter.SingleToUInt32Bits(now.Sensitivity) != BitConverter.SingleToUInt32Bits(last.Sensitivity))
            writer.WriteFloat(ReplayFile.Sensitivity, now.Sensitivity);
        if (all || now.Menus != last.Menus) writer.WriteText(ReplayFile.Menus, now.Menus);
        if (all || now.StartedAt != last.StartedAt) writer.WriteIndex(ReplayFile.StartedAt, now.StartedAt);
        last = now;
        haveLast = true;
    }

    /// <summary>Closes the file with the run's summary.</summary>
    public void Finish(string summary)
    {
        writer.WriteSummary(summary);
    }

    public void Dispose()
    {
        world.ClockTicks = null;
        world.SceneLoading -= OnSceneLoading;
        world.Menus.Changed -= OnMenusChanged;
        writer.Dispose();
    }

    /// <summary>What the host sets on the world between frames: the window, the pause, the player's steering, the open
    /// menus (bottom first, "/" between), the scene the run was asked to start on.</summary>
    internal readonly record struct HostSide(Vector2 Canvas, bool Paused, float Sensitivity, string Menus, int StartedAt)
    {
        public static HostSide Of(World w)
            => new(w.UI.WindowPixels, w.Paused, w.Host.Settings.SteeringSensitivity, string.Join('/', w.Menus.Names),
                w.RequestedStartScene is { } asked ? w.Scenes?.IndexOf(asked) ?? -1 : -1);
    }
}

/// <summary>
/// Plays a replay into a world: before each frame it puts back what the host did and the frame's input, and it
/// answers the world's clock readings with the recorded ones. It notices when play has gone another way than
/// the recording (a clock reading where none was made, or none where one was).
/// </summary>
public sealed class ReplayPlayer
{
    readonly ReplayReader reader;
    readonly List<PointerEdge> edges = new();
    public long Frames { get; private set; }
    public double Seconds { get; private set; }
    public bool Ended { get; private set; }
    /// <summary>The first frame where play left the recording, or -1.</summary>
    public long WentAstrayAt { get; private set; } = -1;
    public ReplayReader Reader => reader;

    public ReplayPlayer(ReplayReader reader) { this.reader = reader; }

    public void Attach(World world) => world.ClockTicks = NextTick;

    long NextTick()
    {
        if (reader.Peek() == ReplayFile.Tick && reader.ReadTick(out var t)) return t;
        Astray();
        return GeneralRandom.TickSource();
    }

    void Astray() { if (WentAstrayAt < 0) WentAstrayAt = Frames; }

    /// <summary>Puts back everything up to the next frame and that frame's input; false when the recording has no
    /// more frames. <paramref name="upToFirstFrame"/> stops short of the frame (the run's start).</summary>
    public bool Next(World w, out float dt, bool upToFirstFrame = false)
    {
        dt = 0;
        while (true)
        {
            w.MakeCurrent();
            byte tag = reader.Peek();
            switch (tag)
            {
                case 0: Ended = true; return false;
                case ReplayFile.Frame:
                    if (upToFirstFrame) return true;
                    if (!reader.ReadFrame(w.Input, ReplayRecorder.Keys, edges, out dt)) { Ended = true; return false; }
                    Frames++;
                    Seconds += dt;
                    return true;
                case ReplayFile.Tick:
                    // The recorded run read the clock here and this one did not.
                    Astray();
                    reader.ReadTick(out _);
                    break;
                case ReplayFile.Canvas:
                    if (reader.ReadCanvas(out var px)) w.UI.SetCanvasSize(px.X, px.Y);
                    break;
                case ReplayFile.LoadNow:
                    if (reader.ReadText(out var now) && now != null) w.LoadSceneNow(now);
                    break;
                case ReplayFile.LoadRequest:
                    if (reader.ReadText(out var asked) && asked != null) SceneManager.LoadScene(asked);
                    break;
                case ReplayFile.Paused:
                    if (reader.ReadFlag(out var paused) && paused != w.Paused) w.SetApplicationPaused(paused);
                    break;
                case ReplayFile.Sensitivity:
                    if (reader.ReadFloat(out var sens)) w.Host.Apply(w.Host.Settings with { SteeringSensitivity = sens });
                    break;
                case ReplayFile.Menus:
                    if (reader.ReadText(out var menus) && (menus ?? "") != string.Join('/', w.Menus.Names))
                    {
                        w.Menus.CloseAll();
                        if (!string.IsNullOrEmpty(menus))
                            foreach (var name in menus.Split('/')) w.Menus.Open(name);
                    }
                    break;
                case ReplayFile.StartedAt:
                    if (reader.ReadIndex(out var started))
                        w.RequestedStartScene = started >= 0 && started < (w.Scenes?.Count ?? 0) ? w.Scenes.NameOf(started) : null;
                    break;
                case ReplayFile.Summary:
                    reader.ReadSummary();
                    Ended = true;
                    return false;
                default:
                    // Not a record this game writes: the file is damaged from here on.
                    Ended = true;
                    Astray();
                    return false;
            }
        }
    }
}
