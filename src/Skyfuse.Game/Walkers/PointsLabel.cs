using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Writes the character's points balance into a label; the general display's points hook calls
/// <see cref="Show"/>, so the label follows every change.
/// </summary>
public sealed class PointsLabel : Behaviour
{
    [Designer] TextLabel label;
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
