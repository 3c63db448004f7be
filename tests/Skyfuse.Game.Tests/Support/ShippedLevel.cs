using System.Numerics;
using Skyfuse.Engine;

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
            var options = ShippedContent.Loader().Settings.ApplyTo(new WorldOptions { Store = store ?? new ProgressStore(), Scenes = scenes });
            world = new World(options);
            world.LoadSceneNow(0);
        }
        GameSession.Of(world).StartOverlayPending = overlay;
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
