using System.Text;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Every control with its keys and its pad button. Choosing a row waits for the next key or button, which then
/// works that control; two controls sharing one are shown in the warning colour and named under the list.
/// "Reset all" brings back the game's own keys. The settings file is written when the menu closes.
/// </summary>
public sealed class ControlsMenu : Menu
{
    #pragma warning disable CS0649 // designer values: the menu file sets these by name, where the compiler cannot see
    /// <summary>The value label of each row, in the order of <see cref="ControlBindings.All"/>.</summary>
    [Designer] List<TextLabel> values = new();
    [Designer] TextLabel conflicts;
    /// <summary>The line under the list when controls share a key: {text} is what they share.</summary>
    [Designer] string conflictFormat = "Used twice: {text}";
    [Designer] string waitingText = "Press a key or a pad button";
    [Designer] Color normalColor = new(1f, 0.89f, 0.35f);
    [Designer] Color conflictColor = new(1f, 0.42f, 0.35f);
    #pragma warning restore CS0649

    readonly StringBuilder sb = new();

    protected override void Refresh()
    {
        var b = Host.Settings.Bindings;
        var clash = b.Conflicts();
        var all = ControlBindings.All;
        for (int i = 0; i < all.Count && i < values.Count; i++)
        {
            var label = values[i];
            if (label == null) continue;
            bool waiting = Host.Capturing == all[i];
            label.Text = waiting ? waitingText : Describe(b[all[i]]);
            bool shared = clash.Any(c => c.a == all[i] || c.b == all[i]);
            label.Color = shared && !waiting ? conflictColor : normalColor;
        }
        if (conflicts != null)
        {
            conflicts.Text = clash.Count == 0 ? "" : conflictFormat.Replace("{text}", string.Join(", ", clash.Select(c => c.what).Distinct()));
            conflicts.Color = conflictColor;
        }
    }

    string Describe(ControlBinding binding)
    {
        sb.Clear();
        foreach (var k in binding.Keys)
        {
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(KeyNames.Name(k));
        }
        if (binding.Pad != PadButton.None) sb.Append(sb.Length > 0 ? " / " : "").Append(binding.Pad);
        return sb.Length == 0 ? "-" : sb.ToString();
    }

    /// <summary>A row was chosen: the host waits for the key or button that is to work it.</summary>
    [SceneOperation]
    public void Rebind(string control)
    {
        if (!Enum.TryParse<Control>(control, out var c)) return;
        Host.CaptureBinding(c);
        Refresh();
    }

    [SceneOperation]
    public void ResetAll()
    {
        Host.CaptureBinding(null);
        Host.Apply(Host.Settings with { Bindings = ControlBindings.Defaults });
        Refresh();
    }

    [SceneOperation]
    public void Done() => Menus.Back();

    protected override void Closed()
    {
        Host.CaptureBinding(null);
        Host.SaveSettings();
    }
}
