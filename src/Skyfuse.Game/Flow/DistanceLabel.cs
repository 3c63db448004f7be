using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>Shows how far its object is from the player's plane, in whole metres ("120 m"), while the label is shown:
/// the boss's arrow says how far the boss is.</summary>
public sealed class DistanceLabel : Behaviour
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] TextLabel label;
    [Designer] Transform from;
    #pragma warning restore CS0649
    int shown = -1;

    static readonly NumberTexts texts = new("", " m", 4000);

    public static string Text(int metres) => texts.Of(metres);

    protected override void LateUpdate()
    {
        var player = PlanePlayer.Instance;
        if (label == null || !label.IsActiveAndEnabled || !player.Exists()) return;
        var at = from != null ? from : Transform;
        int d = (int)MathF.Round(System.Numerics.Vector3.Distance(at.Position, player.Transform.Position));
        if (d == shown) return;
        shown = d;
        label.Text = Text(d);
    }
}
