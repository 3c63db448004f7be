using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>Keeps its object facing the main camera (money pop-ups, markers).</summary>
public sealed class BillBoard : Behaviour
{
    Transform cam;

    protected override void Start() => cam = Camera.Main?.Transform;

    protected override void FixedUpdate()
    {
        if (cam.Exists()) Transform.LookAt(cam.Position, MathX.Up);
    }
}
