using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Skyfuse.Engine;
using RColor = Raylib_cs.Color;

namespace Skyfuse.Desktop;

/// <summary>
/// The window: one world frame per drawn frame (real frame time, clamped so a stall cannot fling the game),
/// vsync, 4x MSAA on a GPU (none on a software renderer), the interface scaled to fit, the host's keys (Esc/P pause, M mute, F11 fullscreen,
/// F12 screenshot, F3 frame statistics), sound, and an error screen for broken content. The menus are the game's,
/// on the engine's interface; the window offers them its services and runs interface frames while one stops the
/// game.
/// </summary>
public sealed class WindowHost
{
    const float MaxFrameTime = 0.1f;

    readonly GameHost host;
    readonly ContentException startError;
    readonly FrameTimes frameTimes = new();
    WindowServices services;
    int openedCap;
    bool menuPaused;
    FontSet font;
    readonly ScreenToast toast = new();
    SoundBank sound;
    FlatShader shader;
    GpuModels gpu;
    WorldRenderer world3d;
    UiRenderer ui;
    bool showStats;
    readonly KeyTaps taps = new();
    readonly RaylibPad pad = new();
    readonly DeviceInput devices = new();
    readonly DeviceThumb thumb = new();
    RaylibKeys keys;
    readonly PointerTaps clicks = new();
    bool appPaused;
    bool everFocused, away;
    bool screenshotTaken;
    bool screenshotRequested;
    float lastFrameMs;
    bool softwareRenderer;
    readonly SlowFrames slow = new();
    int lastWidth, lastHeight;

    public WindowHost(GameHost host, ContentException startError)
    {
        this.host = host;
        this.startError = startError;
    }

    public int Run()
    {
        var o = host.Options;
        KeepRaylibScreenshotsAside(o);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!OpenWindow(o))
        {
            Console.Error.WriteLine("error: cannot open a window (is there a display? --headless runs without one)");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        PointerTaps.Install();
        keys = new RaylibKeys(taps);
        LoadPadMappings();
        Raylib.SetWindowMinSize(180, 320);
        font = new FontSet();
        if (!font.IsSystemFont) Log.Info("font: no bold sans found on the system; using the built-in font");
        sound = SoundBank.Open(o.Mute);
        try
        {
            if (startError != null) return ErrorScreen(startError);
            shader = new FlatShader();
            gpu = new GpuModels(host.Catalogue);
            world3d = new WorldRenderer(host.Catalogue, gpu, shader);
            world3d.Merged.SeenShareToMerge = RenderQuality.MergedSeenShare(softwareRenderer);
            ui = new UiRenderer(font);
            var settings = host.Settings;
            // A replay steers as the recording did, whatever this player's own settings say.
            if (host.Replay != null) settings = settings with { SteeringSensitivity = host.World.Host.Settings.SteeringSensitivity };
            services = new WindowServices(host.DataDir, sound, settings, host.SettingsChanged, host.ResetInstallId);
            services.FrameCap = openedCap;
            host.World.Host = services;
            // A person plays this run: it opens on the start screen (where the scene has one). The bot plays straight
            // on, and a replay opens what the recording says.
            if (!o.Autoplay && host.Replay == null) host.World.Menus.Open(Menus.StartMenu);
            return Loop();
        }
        finally
        {
            world3d?.Unload();
            ui?.Unload();
            gpu?.Unload();
            shader?.Unload();
            sound.Close();
            font.Unload();
            Raylib.CloseWindow();
        }
    }

    int Loop()
    {
        var w = host.World;
        // Frame figures are printed only at the end of a timed run; a player's session keeps none, so nothing grows
        // for as long as it plays.
        bool timed = host.Options.Seconds.HasValue;
        // A replay in the window only shows: what the player did comes from the file, and Esc ends it.
        bool replaying = host.Replay != null;
        var shown = System.Diagnostics.Stopwatch.StartNew();
        while (!Raylib.WindowShouldClose())
        {
            float real = Raylib.GetFrameTime();
            if (host.Frames == 0 || real <= 0f) real = 1f / 60f;
            lastFrameMs = real * 1000f;
            if (timed && host.Frames > 0) { frameTimes.Add(lastFrameMs); slow.Frame(lastFrameMs); }
            float dt = MathF.Min(real, MaxFrameTime);

            int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
            var strip = PlayStrip.For(width, height);
            if (!replaying && (width != lastWidth || height != lastHeight))
            {
                w.UI.SetCanvasSize(strip.Width, strip.Height);
                lastWidth = width; lastHeight = height;
            }
            var vp = strip.Viewport();

            taps.Poll();
            clicks.Poll();
            ReadDevices();
            FollowInterfaceSettings();
            // A key taken for a binding works nothing else.
            bool binding = TakeBinding(w);
            if (replaying) { if (taps.Pressed(KeyboardKey.Escape)) break; }
            else if (!binding) HostKeys(w);
            MenuPauseChanged(w);
            if (menuPaused)
            {
                // The game stands still under the menu: only the interface hears the pointer and the keys.
                PointerMapper.Apply(w.Input, w.UI, clicks, strip);
                if (!binding) devices.ApplyKeys(w.Input, keys);
                w.InterfaceFrame(dt);
                PlayQueuedSounds(w);
            }
            else
            {
                if (!replaying)
                {
                    if (host.Driver == null)
                    {
                        // One thumb on the joystick at a time: the mouse waits while the keys or the pad steer.
                        if (!thumb.Holding) PointerMapper.Apply(w.Input, w.UI, clicks, strip);
                        thumb.Apply(w, devices.Stick);
                    }
                    devices.ApplyKeys(w.Input, keys);
                }
                try { host.Step(dt); }
                catch (ContentException e)
                {
                    host.Shutdown();
                    return ErrorScreen(e);
                }
                PlayQueuedSounds(w);
            }
            MenuPauseChanged(w);
            UpdateFocus(w);
            if (services.QuitAsked) break;

            Raylib.BeginDrawing();
            DrawFrame(w, strip, vp);
            bool atShot = ScreenshotDue();
            if (screenshotRequested || atShot)
            {
                Rlgl.DrawRenderBatchActive();
                var file = atShot ? host.Options.ScreenshotFile : Path.Combine(host.DataDir, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
                bool saved = SaveScreen(file);
                // The key's picture goes to the data folder out of sight: say so (after the picture is taken).
                if (screenshotRequested) toast.Show(saved ? "Screenshot saved" : "Screenshot could not be saved");
                if (atShot) screenshotTaken = true;
                screenshotRequested = false;
            }
            Raylib.EndDrawing();
            if (timed) slow.Ended(world3d.DrawCalls, world3d.CornersDrawn, world3d.Merged, ui.LabelRedraws);
            // At the recorded pace: a frame waits until the clock has caught up with the recording.
            if (replaying)
            {
                double ahead = host.PlaySeconds - shown.Elapsed.TotalSeconds;
                if (ahead > 0.002) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, MaxFrameTime)));
            }

            if (host.TimeIsUp) break;
        }
        host.Shutdown();
        int code = host.PrintSummary();
        if (timed && !replaying)
        {
            host.WriteOut(RunSummary.FramesLine(frameTimes));
            host.WriteOut(slow.Line(world3d.Merged));
        }
        return code;
    }

    /// <summary>Opens the window with the edge smoothing its renderer can afford. Multisampling is chosen when the window
    /// is made, and the renderer is known only once it is: left to choose, the window opens plain, and reopens with
    /// multisampling if the renderer turns out to be a GPU.</summary>
    bool OpenWindow(HostOptions o)
    {
        // A frame rate asked for on the command line is the rate: vsync would hold an uncapped run to the display's.
        var plain = ConfigFlags.ResizableWindow | (o.Fps.HasValue ? 0 : ConfigFlags.VSyncHint);
        bool msaa = o.Msaa == Multisampling.On;
        Raylib.SetConfigFlags(msaa ? plain | ConfigFlags.Msaa4xHint : plain);
        Raylib.InitWindow(o.Width, o.Height, "Skyfuse");
        if (!Raylib.IsWindowReady()) return false;
        var renderer = RenderQuality.CurrentRenderer();
        softwareRenderer = RenderQuality.IsSoftware(renderer);
        if (o.Msaa == Multisampling.Auto && RenderQuality.WantsMultisampling(o.Msaa, renderer))
        {
            Raylib.CloseWindow();
            Raylib.SetConfigFlags(plain | ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(o.Width, o.Height, "Skyfuse");
            if (!Raylib.IsWindowReady()) return false;
            msaa = true;
        }
        int screen = Raylib.GetCurrentMonitor();
        if (!o.SizeGiven)
        {
            var dpi = Raylib.GetWindowScaleDPI();
            var (w, h) = WindowSize.ForDisplay(o.Width, o.Height, MathF.Max(dpi.X, dpi.Y), Raylib.GetMonitorWidth(screen), Raylib.GetMonitorHeight(screen));
            if (w != o.Width || h != o.Height) Raylib.SetWindowSize(w, h);
        }
        else
        {
            // A size asked for that the screen cannot hold would open a window whose bottom (the shop) is out of
            // reach: it is shrunk to fit, keeping its shape.
            var (w, h) = WindowSize.FitScreen(o.Width, o.Height, Raylib.GetMonitorWidth(screen), Raylib.GetMonitorHeight(screen));
            if (w != o.Width || h != o.Height)
            {
                Log.Warn($"--size {o.Width}x{o.Height} is larger than the screen ({Raylib.GetMonitorWidth(screen)}x{Raylib.GetMonitorHeight(screen)}); the window opens at {w}x{h}");
                Raylib.SetWindowSize(w, h);
            }
        }
        int cap = FrameCap.For(o.Fps, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        // Also when vsync is on: a driver or a virtual display that ignores it would otherwise spin the CPU.
        Raylib.SetTargetFPS(cap);
        openedCap = cap;
        Log.Info($"renderer: {renderer ?? "unknown"}, multisampling {(msaa ? "4x" : "off")}, frame cap {(cap > 0 ? cap.ToString(CultureInfo.InvariantCulture) : "none")}");
        return true;
    }

    bool ScreenshotDue()
    {
        var o = host.Options;
        return o.ScreenshotFile != null && !screenshotTaken && host.PlaySeconds >= o.ScreenshotAt.GetValueOrDefault() - 1e-4;
    }

    static bool SaveScreen(string file)
    {
        var full = Path.GetFullPath(file);
        var dir = Path.GetDirectoryName(full);
        // The folder was there at the start; one taken away since costs the picture, not the game.
        try { if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot: could not write {full}: {e.Message}");
            return false;
        }
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        if (ok) Log.Info($"screenshot: {full}");
        else Log.Error($"screenshot: could not write {full}");
        return ok;
    }

    // raylib saves a copy of every F12 frame as screenshotNNN.png in the working folder; that is built into the
    // library and cannot be switched off. The game saves its own, dated copy into the data folder, so the window
    // works in a scratch folder there and raylib's copies are swept away when the game ends.
    void KeepRaylibScreenshotsAside(HostOptions o)
    {
        if (o.ScreenshotFile != null) o.ScreenshotFile = Path.GetFullPath(o.ScreenshotFile);
        try
        {
            var scratch = Path.Combine(host.DataDir, "scratch");
            Directory.CreateDirectory(scratch);
            Directory.SetCurrentDirectory(scratch);
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try { foreach (var f in Directory.GetFiles(scratch, "screenshot*.png")) File.Delete(f); }
                catch (IOException) { }
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"screenshots: cannot use a scratch folder in {host.DataDir}: {e.Message}");
        }
    }

    /// <summary>The host's own keys: the pause key works the game's menus, the rest are the window's.</summary>
    void HostKeys(World w)
    {
        if (devices.Pressed(Control.Fullscreen)) { services.ToggleFullscreen(); w.Menus.Refresh(); }
        if (devices.Pressed(Control.Screenshot)) screenshotRequested = true;
        if (taps.Pressed(KeyboardKey.F3)) showStats = !showStats;
        if (devices.Pressed(Control.Mute)) { services.Muted = !services.Muted; w.Menus.Refresh(); }
        if (devices.Pressed(Control.Pause)) w.Menus.TogglePause();
        // Back steps out of a menu that stops the game, never into one: it is the pad's way out.
        else if (devices.Pressed(Control.Back) && w.Menus.PausesGame) w.Menus.Back();
    }

    /// <summary>A menu that stops the game came or went: what the finger and keys held is let go, so the game hears
    /// the release rather than a finger stuck down.</summary>
    void MenuPauseChanged(World w)
    {
        bool paused = w.Menus.PausesGame;
        if (paused == menuPaused) return;
        menuPaused = paused;
        if (paused) ReleaseAll(w);
    }

    /// <summary>Lets go of the pointer, the thumb and every key: the game hears the release rather than a finger
    /// stuck down.</summary>
    void ReleaseAll(World w)
    {
        thumb.Release(w.Input);
        PointerMapper.ReleaseAll(w.Input);
    }

    /// <summary>This frame's keys and pad; the pointer counts as the device in use from its first press.</summary>
    void ReadDevices()
    {
        pad.Poll();
        devices.Bindings = services?.Settings.Bindings ?? ControlBindings.Defaults;
        devices.Read(keys, pad);
        if (devices.PadChanged == true) Log.Info($"gamepad: {pad.Name ?? "a pad"} connected");
        else if (devices.PadChanged == false) Log.Info("gamepad: disconnected");
        if (clicks.Edges.Count > 0 || Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.GetTouchPointCount() > 0)
            devices.LastDevice = InputDevice.Pointer;
    }

    static readonly PadButton[] padButtons = Enum.GetValues<PadButton>();
    readonly bool[] padHeldBefore = new bool[padButtons.Length];
    string systemLanguage;

    /// <summary>While a menu waits for a binding: the first key or pad button pressed becomes it, Escape keeps the
    /// old one. True while waiting, and on the frame it was taken.</summary>
    bool TakeBinding(World w)
    {
        bool waiting = services.Capturing != null;
        var any = PadButton.None;
        foreach (var b in padButtons)
        {
            bool held = b != PadButton.None && pad.Held(b);
            if (held && !padHeldBefore[(int)b] && any == PadButton.None) any = b;
            padHeldBefore[(int)b] = held;
        }
        if (!waiting) return false;
        if (taps.Pressed(KeyboardKey.Escape)) services.CaptureBinding(null);
        else if (any != PadButton.None) services.Bind(Key.None, any);
        else
        {
            foreach (var (key, _) in KeyMap.Pairs)
                if (keys.Pressed(key)) { services.Bind(key, PadButton.None); break; }
        }
        if (services.Capturing == null) w.Menus.Refresh();
        return true;
    }

    /// <summary>The language, the text size and the device the hints speak of, as they stand this frame.</summary>
    void FollowInterfaceSettings()
    {
        var s = services.Settings;
        systemLanguage ??= StringTable.LanguageFor(CultureInfo.CurrentUICulture, PlayerSettings.Languages);
        var language = s.Language ?? systemLanguage;
        if (ui.Strings.Language != language || ui.Strings == StringTable.None)
        {
            ui.Strings = StringTable.Load(host.ContentDir, language, out var warning);
            if (warning != null) Log.Warn(warning);
            Log.Info($"language: {language}");
        }
        ui.TextScale = s.TextScale;
        if ((s.Palette == Palette.ColourBlind) != (PaletteMap.Current != PaletteMap.None))
        {
            string warning = null;
            PaletteMap.Current = s.Palette == Palette.ColourBlind ? PaletteMap.Load(host.ContentDir, out warning) : PaletteMap.None;
            if (warning != null) Log.Warn(warning);
        }
        ui.Focused = host.World.Menus.Focused;
        ui.Device = devices.LastDevice switch { InputDevice.Keyboard => "keys", InputDevice.Pad => "pad", _ => null };
    }

    void LoadPadMappings()
    {
        var text = GamepadMappings.Gather(host.DataDir, Environment.GetEnvironmentVariable(GamepadMappings.Variable), out var summary);
        if (text.Length > 0) Raylib.SetGamepadMappings(text);
        Log.Info(summary);
    }

    /// <summary>The game hears a pause when a menu stops it or the window loses focus, and a resume when both end.</summary>
    void UpdateFocus(World w)
    {
        bool focused = Raylib.IsWindowFocused();
        bool wasAway = away;
        // Only losing focus counts: a window that never had it (a virtual display) is not "away".
        if (focused) { everFocused = true; away = false; }
        else if (everFocused) away = true;
        bool pauseAway = services?.Settings.PauseOnFocusLoss ?? true;
        // A player who looks away comes back to the pause menu, not to a level that went on without them. A run
        // told to end after some seconds is a script's, and a menu nobody closes would hold it open for good.
        if (away && !wasAway && pauseAway && host.Driver == null && host.Replay == null && !host.Options.Seconds.HasValue
            && !w.Menus.PausesGame)
        {
            w.Menus.Open(Menus.PauseMenu);
            MenuPauseChanged(w);
        }
        bool paused = menuPaused || (away && pauseAway);
        if (paused == appPaused) return;
        appPaused = paused;
        w.SetApplicationPaused(paused);
    }

    void PlayQueuedSounds(World w)
    {
        var q = w.Effects.Sounds;
        while (q.Count > 0)
        {
            var s = q.Dequeue();
            sound.PlayEffect(s.Name, s.Volume);
        }
    }

    void DrawFrame(World w, in PlayStrip strip, in UiViewport vp)
    {
        w.MakeCurrent();
        var cam = w.Render.MainCamera ?? Camera.Main;
        var view = CameraView.From(cam, strip.Width, strip.Height, strip.X);
        var sky = cam?.Background ?? new Skyfuse.Engine.Color(0.55f, 0.78f, 0.95f);
        var skyColour = UiRenderer.ToRaylib(sky with { A = 1f });
        if (strip.Boxed)
        {
            // The bars take the sky's colour, darkened: they read as the edge of the picture, not as part of it.
            Raylib.ClearBackground(UiRenderer.ToRaylib(new Skyfuse.Engine.Color(sky.R * 0.18f, sky.G * 0.18f, sky.B * 0.18f, 1f)));
            Raylib.DrawRectangle(strip.X, 0, strip.Width, strip.Height, skyColour);
        }
        else Raylib.ClearBackground(skyColour);
        world3d.Gather(w, view);
        BeginStrip(strip, viewport: true);
        world3d.Draw(view, sky);
        EndStrip(strip, viewport: true);

        // What is drawn for the game stays in the strip, even a canvas that reaches past its edges.
        BeginStrip(strip, viewport: false);
        var worldCanvases = w.UI.WorldCanvases;
        for (int i = 0; i < worldCanvases.Count; i++) ui.DrawWorldCanvas(worldCanvases[i], view);
        var screens = w.UI.ScreenCanvases;
        var mouse = Raylib.GetMousePosition();
        ui.Hot = Raylib.IsCursorOnScreen() && strip.Contains(mouse) ? w.UI.HitTest(w.UI.WindowToCanvas(strip.ToStrip(mouse))) : null;
        for (int i = 0; i < screens.Count; i++) ui.DrawScreenCanvas(screens[i], vp);

        StorageBanner.Draw(font, ui.Strings.Translate(host.StorageProblem), strip.X, strip.Width);
        toast.Draw(font, ui.Strings, strip.X, strip.Width, strip.Height);
        if (showStats) DrawStats(w, strip);
        EndStrip(strip, viewport: false);
        // The designer's panel is the host's, not the game's: it takes the whole width, for fewer wrapped lines.
        ReloadPanel.Draw(font, host.Watch?.Problems, strip.WindowWidth, strip.Height);
    }

    /// <summary>Confines drawing to a boxed strip: the 3D pass gets the strip as its GL viewport (the projection is
    /// built for the strip's shape), the flat pass a scissor. An unboxed window draws as it always did.</summary>
    static void BeginStrip(in PlayStrip strip, bool viewport)
    {
        if (!strip.Boxed) return;
        if (!viewport) { ScreenClip.Begin(strip.X, 0, strip.Width, strip.Height); return; }
        Rlgl.DrawRenderBatchActive();
        // The framebuffer can be larger than the window's size in screen units (a high-density display).
        float kx = (float)Raylib.GetRenderWidth() / Math.Max(1, strip.WindowWidth);
        float ky = (float)Raylib.GetRenderHeight() / Math.Max(1, strip.Height);
        Rlgl.Viewport((int)MathF.Round(strip.X * kx), 0, (int)MathF.Round(strip.Width * kx), (int)MathF.Round(strip.Height * ky));
    }

    static void EndStrip(in PlayStrip strip, bool viewport)
    {
        if (!strip.Boxed) return;
        if (!viewport) { ScreenClip.End(); return; }
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    void DrawStats(World w, in PlayStrip strip)
    {
        var text = string.Create(CultureInfo.InvariantCulture,
            $"frame {lastFrameMs:0.0} ms  fixed {w.FixedStepsThisFrame}\nobjects {w.ObjectCount}  draws {world3d.DrawCalls}  inst {world3d.InstancesDrawn}  merged {world3d.Merged.ChunksDrawn}");
        // Low on the left, between the play field and the shop: clear of the top bar's labels and of the buttons.
        int y = Math.Max(6, strip.Height - (int)(260 * strip.Height / 960f) - 58);
        Raylib.DrawRectangle(strip.X + 6, y, 420, 58, new RColor(0, 0, 0, 150));
        font.Draw(text, new Vector2(strip.X + 12, y + 4), 20f, RColor.RayWhite);
    }

    /// <summary>Shows what is wrong with the content until Esc or the window closes (or --seconds run out).</summary>
    int ErrorScreen(ContentException e)
    {
        Console.Error.WriteLine("content error: " + e.Message);
        Log.Error("content error: " + e.Message.Replace('\n', ' '));
        // Where each problem is written, as line and column, so the designer can go straight to it.
        var folder = ContentFolder.Find(out _);
        var located = folder != null ? ContentPositions.Locate(folder, e.Errors) : e.Errors;
        // What only says that a broken template breaks what uses it is counted, not listed: the causes come first.
        var errors = located.Where(x => !x.Echo).DefaultIfEmpty(located[0]).ToList();
        int echoes = located.Count(x => x.Echo && !errors.Contains(x));
        var first = errors[0];
        double shown = 0;
        while (!Raylib.WindowShouldClose() && !Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            shown += Raylib.GetFrameTime();
            if (host.Options.Seconds.HasValue && shown >= host.Options.Seconds.Value) break;
            int width = Raylib.GetScreenWidth();
            // Sized by the window's height too: a landscape window would otherwise blow the lines up past its bottom.
            float s = MathF.Max(0.6f, MathF.Min(width / 540f, Raylib.GetScreenHeight() / 960f));
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RColor(40, 14, 18, 255));
            float y = 30f * s;
            void Line(string text, float size, RColor col)
            {
                foreach (var part in Wrap(text, size, width - 40f * s))
                {
                    font.Draw(part, new Vector2(20f * s, y), size, col);
                    y += size * 1.25f;
                }
            }
            Line("The game's content could not be loaded", 30f * s, new RColor(255, 120, 110, 255));
            y += 10f * s;
            Line("file: " + first.File, 22f * s, RColor.White);
            Line("where: " + (first.Line > 0 ? $"line {first.Line}, column {first.Column}, " : "") + first.JsonPath, 22f * s, RColor.White);
            Line(first.Message, 22f * s, new RColor(255, 230, 170, 255));
            if (errors.Count > 1)
            {
                y += 10f * s;
                Line($"and {errors.Count - 1} more:", 20f * s, RColor.LightGray);
                foreach (var more in errors.Skip(1).Take(8)) Line($"{more.File}:{more.Line}:{more.Column}: {more.JsonPath}: {more.Message}", 18f * s, RColor.LightGray);
            }
            if (echoes > 0)
            {
                y += 10f * s;
                Line($"({echoes} place{(echoes == 1 ? "" : "s")} that use{(echoes == 1 ? "s" : "")} what is broken cannot load either)", 18f * s, RColor.LightGray);
            }
            y += 20f * s;
            Line("Esc quits", 22f * s, RColor.Gray);
            if (host.Options.ScreenshotFile != null && !screenshotTaken && shown >= host.Options.ScreenshotAt.GetValueOrDefault())
            {
                Rlgl.DrawRenderBatchActive();
                SaveScreen(host.Options.ScreenshotFile);
                screenshotTaken = true;
            }
            Raylib.EndDrawing();
        }
        return GameHost.ExitContentError;
    }

    IEnumerable<string> Wrap(string text, float size, float maxWidth)
    {
        foreach (var para in text.Split('\n'))
        {
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var next = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && font.Measure(next, size).X > maxWidth) { yield return line; line = word; }
                else line = next;
            }
            yield return line;
        }
    }
}
