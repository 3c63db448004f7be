using Skyfuse.Engine;

namespace Skyfuse.Bots;

/// <summary>How a bot tells buttons apart: by the words on them, as a player reads them.</summary>
public static class Captions
{
    [ThreadStatic] static List<TextLabel> labels;

    /// <summary>Whether one of the button's shown labels reads <paramref name="caption"/> (case aside).</summary>
    public static bool Reads(Button button, string caption)
    {
        labels ??= new List<TextLabel>();
        labels.Clear();
        button.GameObject.GetComponentsInChildren(labels);
        foreach (var l in labels)
            if (l.IsActiveAndEnabled && string.Equals(l.Text?.Trim(), caption, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
