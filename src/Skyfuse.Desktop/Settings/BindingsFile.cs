/*
 * Turns the "bindings" part of the settings JSON into a ControlBindings and back into text. Read
 * starts from the defaults and lays each well-formed entry over them, leaving one line in the
 * caller's problem list for each entry it refuses. TryControl judges one entry as a whole, so a
 * single bad key name also discards that entry's pad button. Write produces the same shape from a
 * ControlBindings, naming keys and buttons in the form Read parses.
 */
using System.Text;
using System.Text.Json;
using Skyfuse.Engine;

namespace Skyfuse.Desktop;

/// <summary>
/// The "bindings" object of settings.json: for each control, its keys by name and its pad button,
/// <c>"BuyPlane": {"keys": ["1"], "pad": "X"}</c>. A control the file leaves out keeps its default; a control,
/// key or button the game does not know is reported and that control keeps its default.
/// </summary>
public static class BindingsFile
{
    public static ControlBindings Read(JsonElement root, List<string> problems)
    {
        var b = ControlBindings.Defaults;
        if (!root.TryGetProperty("bindings", out var all)) return b;
        if (all.ValueKind != JsonValueKind.Object)
        {
            problems.Add("bindings: expected an object of controls; using the default keys and buttons");
            return b;
        }
        foreach (var entry in all.EnumerateObject())
        {
            // Names must match in case: "buyplane" is reported as unknown where "BuyPlane" is
            // accepted.
            if (!EnumName.TryParse<Control>(entry.Name, ignoreCase: false, out var c))
            {
                problems.Add($"bindings: no control is called \"{entry.Name}\" (known: {string.Join(", ", ControlBindings.All)})");
                continue;
            }
            if (!TryControl(entry.Value, out var keys, out var pad, out var why))
            {
                problems.Add($"bindings.{entry.Name}: {why}; keeping its default");
                continue;
            }
            // With hands back the bindings to carry on with, so the result must be reassigned. A
            // control listed twice passes here twice, in file order.
            b = b.With(c, keys, pad);
        }
        return b;
    }

    /// <summary>
    /// On false, only why is meaningful; keys and pad may be half filled and the caller drops them.
    /// </summary>
    static bool TryControl(JsonElement e, out List<Key> keys, out PadButton pad, out string why)
    {
        // An entry that omits "keys" or "pad" succeeds with an empty list or PadButton.None, not
        // with that control's default.
        keys = new List<Key>();
        pad = PadButton.None;
        why = null;
        if (e.ValueKind != JsonValueKind.Object) { why = "expected {\"keys\": [...], \"pad\": \"...\"}"; return false; }
        if (e.TryGetProperty("keys", out var ks))
        {
            if (ks.ValueKind != JsonValueKind.Array) { why = "keys: expected a list of key names"; return false; }
            foreach (var k in ks.EnumerateArray())
            {
                if (k.ValueKind != JsonValueKind.String || !KeyNames.TryParse(k.GetString(), out var key))
                {
                    why = $"keys: {SettingsFile.Shown(k)} is no key the game knows";
                    return false;
                }
                keys.Add(key);
            }
            if (keys.Count > ControlBindings.MaxKeysPerControl)
            {
                why = $"keys: at most {ControlBindings.MaxKeysPerControl} keys a control";
                return false;
            }
        }
        // A null pad is valid and means no button, which is what Write puts out for
        // PadButton.None.
        if (e.TryGetProperty("pad", out var p) && p.ValueKind != JsonValueKind.Null)
        {
            if (p.ValueKind != JsonValueKind.String || !EnumName.TryParse(p.GetString(), ignoreCase: false, out pad))
            {
                why = $"pad: {SettingsFile.Shown(p)} is no pad button (known: {string.Join(", ", Enum.GetNames<PadButton>())})";
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Appends only the object's value: the caller has already written the property name, and adds
    /// the line break after the closing brace.
    /// </summary>
    public static void Write(StringBuilder sb, ControlBindings b)
    {
        sb.Append("{\n");
        var all = ControlBindings.All;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            var binding = b[c];
            sb.Append("    ").Append(JsonSerializer.Serialize(c.ToString())).Append(": {\"keys\": [");
            for (int k = 0; k < binding.Keys.Count; k++)
            {
                if (k > 0) sb.Append(", ");
                sb.Append(JsonSerializer.Serialize(KeyNames.Name(binding.Keys[k])));
            }
            sb.Append("], \"pad\": ").Append(binding.Pad == PadButton.None ? "null" : JsonSerializer.Serialize(binding.Pad.ToString())).Append('}');
            // JsonDocument would forgive a trailing comma here, but strict JSON readers would not,
            // so the last control gets none.
            sb.Append(i + 1 < all.Count ? ",\n" : "\n");
        }
        sb.Append("  }");
    }
}
