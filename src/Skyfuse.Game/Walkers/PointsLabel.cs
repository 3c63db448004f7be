using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Writes the character's points balance into a label; the general display's points hook calls
/// <see cref="Show"/>, so the label follows every change.
/// </summary>
public sealed class PointsLabel : Behaviour
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] TextLabel label;
    #pragma warning restore CS0649
    [Designer] string prefix = "";
    Status_Player status;

    [SceneOperation]
    public void Show()
    {
        if (!status.Exists())
        {
            var p = GameObject.FindWithTag("Player");
            status = p != null ? p.GetComponent<Status_Player>() : null;
        }
        var target = label ?? GetComponent<TextLabel>();
        if (target == null) return;
        target.Text = prefix + StatusText.Of(status != null ? status.PointsBalance : 0);
    }
}
