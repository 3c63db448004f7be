using System.Reflection;
using Skyfuse.Engine;

namespace Skyfuse.Desktop;

/// <summary>
/// Engine operations the host uses when the engine offers them (the interface model laying out for the window's
/// canvas size). Bound once by name, so the host builds and runs against an engine that does not have them yet.
/// </summary>
public sealed class OptionalApi
{
    readonly MethodInfo setCanvasSize;

    public OptionalApi()
    {
        setCanvasSize = typeof(UISystem).GetMethod("SetCanvasSize", BindingFlags.Public | BindingFlags.Instance, new[] { typeof(float), typeof(float) })
            ?? typeof(UISystem).GetMethod("SetCanvasSize", BindingFlags.Public | BindingFlags.Instance, new[] { typeof(System.Numerics.Vector2) });
    }

    public bool CanSetCanvasSize => setCanvasSize != null;

    public void SetCanvasSize(World w, float width, float height)
    {
        if (setCanvasSize == null) return;
        var ps = setCanvasSize.GetParameters();
        object[] args = ps.Length == 2 ? new object[] { width, height } : new object[] { new System.Numerics.Vector2(width, height) };
        setCanvasSize.Invoke(w.UI, args);
    }
}
