using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

/// <summary>A shipped level scene with a few handles on its interface, stepped a frame at a time.</summary>
sealed class ShippedLevel
{
    public const float Dt = 1f / 60f;
    public readonly World World;

    public ShippedLevel(World world) { World = world; }

    public static ShippedLevel Play(string scene = "Level1", bool overlay = false, ProgressStore store = null, ISceneSource scenes = null)
    {
        World world;
        if (scenes == null) world = ShippedContent.Play(scene, store: store);
        else
        {
            var loader = ShippedContent.Loader();
            var options = loader.Settings.ApplyTo(new WorldOptions { Store = store ?? new ProgressStore(), Scenes = scenes, Menus = loader });
            world = new World(options);
            world.LoadSceneNow(0);
        }
        // As the window does for a person's run: the level opens on its start screen.
        if (overlay) Assert.True(world.Menus.Open(StartMenu.MenuKey));
        return new ShippedLevel(world).Frames(1);
    }

    public ShippedLevel Frames(int n)
    {
        World.MakeCurrent();
        for (int i = 0; i < n; i++) World.Frame(Dt);
        return this;
    }

    public ShippedLevel Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    /// <summary>An object of the scene by its path from a root ("UI/Start/Panel").</summary>
    public GameObject At(string path)
    {
        var parts = path.Split('/');
        var t = World.FindByName(parts[0])?.Transform;
        for (int i = 1; i < parts.Length && t != null; i++) t = t.Find(parts[i]);
        return t?.GameObject ?? throw new InvalidOperationException("no object at " + path);
    }

    public T Get<T>(string path) where T : class => At(path).GetComponent<T>();

    /// <summary>An object of the menu on top by its path from the menu's root ("Panel/Resume").</summary>
    public GameObject InMenu(string path)
    {
        var t = World.Menus.Top?.Transform ?? throw new InvalidOperationException("no menu is open");
        foreach (var part in path.Split('/')) t = t?.Find(part);
        return t?.GameObject ?? throw new InvalidOperationException($"no object at {path} in the {World.Menus.Current} menu");
    }

    /// <summary>A tap on a widget of the menu on top, in the frames the window gives it: interface frames while the
    /// menu stops the game, whole frames otherwise.</summary>
    public ShippedLevel TapMenu(string path)
    {
        var at = UISystem.CenterOf(InMenu(path).GetComponent<RectTransform>());
        World.Input.PointerDown(at);
        Step();
        World.Input.PointerUp(at);
        return Step();
    }

    /// <summary>A press at one point of a menu widget, dragged to another, and let go.</summary>
    public ShippedLevel DragMenu(string path, float fromShare, float toShare)
    {
        var r = InMenu(path).GetComponent<RectTransform>().ScaledRect;
        var from = new Vector2(r.X + r.Width * fromShare, r.Center.Y);
        var to = new Vector2(r.X + r.Width * toShare, r.Center.Y);
        World.Input.PointerDown(from);
        Step();
        World.Input.PointerMove(to);
        Step();
        World.Input.PointerUp(to);
        return Step();
    }

    /// <summary>One frame as the window runs it.</summary>
    public ShippedLevel Step()
    {
        World.MakeCurrent();
        if (World.Menus.PausesGame) World.InterfaceFrame(Dt);
        else World.Frame(Dt);
        return this;
    }

    /// <summary>A tap as a finger makes it: press and release on the element's centre, a frame each.</summary>
    public ShippedLevel Tap(string path)
    {
        var at = UISystem.CenterOf(At(path).GetComponent<RectTransform>());
        return TapAt(at);
    }

    public ShippedLevel TapAt(Vector2 at)
    {
        World.Input.PointerDown(at);
        Frames(1);
        World.Input.PointerUp(at);
        return Frames(1);
    }
}
