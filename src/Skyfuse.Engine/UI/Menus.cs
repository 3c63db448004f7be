namespace Skyfuse.Engine;

/// <summary>
/// The menus of a world, as one stack of names: empty while the game plays; "pause"; "pause" then "settings"
/// over it; a start screen with "settings" over it. Only the top menu shows. Opening pushes, <see cref="Back"/>
/// pops and shows the one below again. The stack outlives a scene load: its menus are built again in the new
/// scene (those that do not belong there are dropped), so a start screen waits through a level's redirect.
/// </summary>
public sealed class Menus
{
    /// <summary>The menu the pause key opens.</summary>
    public const string PauseMenu = "pause";
    /// <summary>The menu a run a person plays opens on (where the scene has a start).</summary>
    public const string StartMenu = "start";
    /// <summary>The menu the player's settings are changed in.</summary>
    public const string SettingsMenu = "settings";
    /// <summary>Sort order of menu canvases: above every canvas of a scene.</summary>
    public const int CanvasOrder = 1000;

    readonly World world;
    readonly List<string> stack = new();
    readonly Dictionary<string, Menu> made = new(StringComparer.Ordinal);
    readonly HashSet<string> missing = new(StringComparer.Ordinal);

    internal Menus(World world) { this.world = world; }

    public IMenuSource Source { get; set; }

    /// <summary>The menu on top, or null while the game plays.</summary>
    public string Current => stack.Count == 0 ? null : stack[^1];
    public int Depth => stack.Count;
    /// <summary>The open menus, bottom first.</summary>
    public IReadOnlyList<string> Names => stack;

    /// <summary>Raised when a menu opened or closed by <see cref="Open"/> or <see cref="Back"/> (not when a scene
    /// load builds the open ones again).</summary>
    public event Action<World> Changed;
    public bool IsOpen(string name) => stack.Contains(name);

    /// <summary>The top menu's object, or null.</summary>
    public Menu Top => Current == null ? null : Live(Current);

    /// <summary>True while the menu on top stops the game.</summary>
    public bool PausesGame => Top is { PausesGame: true };

    /// <summary>Opens a menu over whatever is open; false (and nothing changes) when there is no such menu, it is
    /// open already, or it does not belong in this scene.</summary>
    public bool Open(string name)
    {
        world.MakeCurrent();
        if (name == null || stack.Contains(name)) return false;
        var menu = Make(name);
        if (menu == null || !Belongs(menu)) return false;
        Push(menu);
        menu.OnOpen.Fire();
        Refresh(menu);
        Changed?.Invoke(world);
        return true;
    }

    /// <summary>Puts a made menu on top: the one below goes out of sight, this one shows and hears that it opened.</summary>
    void Push(Menu menu)
    {
        var below = Top;
        stack.Add(menu.MenuName);
        if (below != null) below.GameObject.SetActive(false);
        menu.GameObject.SetActive(true);
        Call(menu, static m => m.Opened());
    }

    /// <summary>Closes the top menu; the one below (if any) shows again.</summary>
    public void Back()
    {
        if (stack.Count == 0) return;
        world.MakeCurrent();
        var top = Top;
        stack.RemoveAt(stack.Count - 1);
        if (top != null)
        {
            Call(top, static m => m.Closed());
            top.OnClose.Fire();
            top.GameObject.SetActive(false);
        }
        var below = Top;
        if (below != null) { below.GameObject.SetActive(true); Refresh(below); }
        Changed?.Invoke(world);
    }

    /// <summary>Closes every menu: the game plays on.</summary>
    public void CloseAll()
    {
        while (stack.Count > 0) Back();
    }

    /// <summary>The pause key: opens the pause menu over play (or over a start screen), or steps back out of a
    /// pausing menu.</summary>
    public void TogglePause()
    {
        if (PausesGame) Back();
        else Open(PauseMenu);
    }

    /// <summary>The host changed something a menu may show: the top one shows it again.</summary>
    public void Refresh()
    {
        var top = Top;
        if (top != null) Refresh(top);
    }

    readonly List<RowStack> stacks = new();

    // What a menu shows can switch rows on and off, so its stacks are arranged after it.
    void Refresh(Menu menu)
    {
        Call(menu, static m => m.Refresh());
        menu.GameObject.GetComponentsInChildren(stacks);
        foreach (var s in stacks) s.Arrange();
        stacks.Clear();
    }

    Menu Live(string name) => made.TryGetValue(name, out var m) && m.Exists() ? m : null;

    Menu Make(string name)
    {
        var live = Live(name);
        if (live != null) return live;
        if (Source == null || !Source.HasMenu(name))
        {
            // Once a name: a run without that menu (a showcase built in code) hears the key again and again.
            if (missing.Add(name)) Log.Warn($"menu: there is no menu \"{name}\"");
            return null;
        }
        GameObject tree;
        try { tree = Source.MenuTree(name); }
        catch (ContentException e)
        {
            Log.Error($"menu: {e.Message.Replace('\n', ' ')}");
            return null;
        }
        var was = World.Current;
        world.MakeCurrent();
        GameObject copy;
        try { copy = GameObject.Instantiate(tree); }
        finally { if (was != null && was != world) was.MakeCurrent(); }
        var menu = copy.GetComponent<Menu>();
        if (menu == null)
        {
            Log.Error($"menu: ui/{name}.json has no menu at its root");
            GameObject.Destroy(copy);
            return null;
        }
        menu.MenuName = name;
        var canvas = copy.GetComponent<Canvas>();
        if (canvas != null) canvas.SortOrder = Math.Max(canvas.SortOrder, CanvasOrder);
        copy.SetActive(false);
        made[name] = menu;
        return menu;
    }

    bool Belongs(Menu menu)
    {
        try { return menu.BelongsHere(); }
        catch (Exception e) { World.Report(menu, e); return false; }
    }

    // A menu's own code that throws is logged like any behaviour's; the stack stays as it is.
    static void Call(Menu menu, Action<Menu> what)
    {
        try { what(menu); }
        catch (Exception e) { World.Report(menu, e); }
    }

    /// <summary>The scene is about to be cleared: every open menu closes with it.</summary>
    internal void SceneEnding()
    {
        for (int i = stack.Count - 1; i >= 0; i--)
        {
            var m = Live(stack[i]);
            if (m != null) Call(m, static x => x.Closed());
        }
        made.Clear();
    }

    /// <summary>A new scene is built: the open menus are made in it again, bottom first; those that do not belong
    /// there are dropped.</summary>
    internal void SceneStarted()
    {
        if (stack.Count == 0) return;
        var names = stack.ToArray();
        stack.Clear();
        foreach (var n in names)
        {
            var menu = Make(n);
            if (menu != null && Belongs(menu)) Push(menu);
        }
        var top = Top;
        if (top != null) Refresh(top);
    }

    // ---- keys ---------------------------------------------------------------------------------

    readonly List<Graphic> controls = new();

    /// <summary>The control the keys are on in the top menu; null until a key moves it (a mouse player sees no
    /// focus), and again when the menu changes.</summary>
    public Graphic Focused { get; private set; }

    /// <summary>Works the top menu from the keys: Tab (and, in a menu that stops the game, Up and Down) moves the
    /// focus through its controls in reading order; Enter works the focused one; Left and Right move a slider by a
    /// step and set a switch. Enter and Space both confirm. Returns the key it used, which then presses no shortcut as well.</summary>
    internal Key Navigate(InputState input)
    {
        var top = Top;
        if (top == null) { Focused = null; return Key.None; }
        // With nothing focused and no key down there is nothing to keep or to move: no walk of the menu's tree.
        if (Focused == null && !input.AnyKeyWentDown) return Key.None;
        top.Controls(controls);
        if (Focused != null && (!controls.Contains(Focused) || !Focused.IsActiveAndEnabled)) Focused = null;
        if (!input.AnyKeyWentDown || controls.Count == 0) return Key.None;
        bool stops = top.PausesGame;
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        int dir = 0;
        Key used = Key.None;
        if (input.GetKeyDown(Key.Tab)) { dir = shift ? -1 : 1; used = Key.Tab; }
        else if (stops && input.GetKeyDown(Key.Down)) { dir = 1; used = Key.Down; }
        else if (stops && input.GetKeyDown(Key.Up)) { dir = -1; used = Key.Up; }
        if (dir != 0)
        {
            int at = Focused == null ? (dir > 0 ? -1 : controls.Count) : controls.IndexOf(Focused);
            for (int n = 0; n < controls.Count; n++)
            {
                at = (at + dir + controls.Count) % controls.Count;
                if (Usable(controls[at])) { Focused = controls[at]; break; }
            }
            return used;
        }
        if (Focused == null) return Key.None;
        int side = input.GetKeyDown(Key.Right) ? 1 : input.GetKeyDown(Key.Left) ? -1 : 0;
        if (stops && side != 0)
        {
            switch (Focused)
            {
                case Slider sl:
                    float step = sl.Step > 0f ? sl.Step : (sl.MaxValue - sl.MinValue) / 20f;
                    sl.SlideTo(sl.Normalized + side * step / MathF.Max(1e-6f, sl.MaxValue - sl.MinValue));
                    break;
                case Toggle tg when tg.IsOn != side > 0:
                    tg.Set(side > 0);
                    break;
            }
            return side > 0 ? Key.Right : Key.Left;
        }
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))
        {
            switch (Focused)
            {
                case Button b: world.UI.Click(b); break;
                case Toggle tg when tg.Interactable:
                    tg.Set(!tg.IsOn);
                    break;
            }
            return Key.Enter;
        }
        return Key.None;
    }

    static bool Usable(Graphic g) => g switch
    {
        Button b => b.Interactable,
        Toggle t => t.Interactable,
        Slider s => s.Interactable,
        _ => false,
    };
}
