/*
 * Turns JSON into layer masks and single layer indices, looking names up in the binder's layers
 * table. Read sends LayerMask fields to ReadMask, while ReadLayer handles an object's own layer.
 * LayerNames supplies both with the names their messages list, and a bad value ends in a BindError
 * that carries its JSON path.
 */
using System.Text.Json;

namespace Skyfuse.Engine;

// Layers by name, as settings.json names them.
internal sealed partial class ContentBinder
{
    /// <summary>
    /// A number is taken as the finished bit mask, while names become bits: names in slots 0 and 3
    /// give 1 | 8 = 9. An empty list gives mask 0, and a repeated name changes nothing.
    /// </summary>
    LayerMask ReadMask(JsonElement e, string path)
    {
        int Layer(JsonElement item, string at)
        {
            var name = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
            int i = name == null ? -1 : layers.IndexOf(name);
            if (i < 0) throw Expected(at, "the name of a layer (" + JsonText.List(LayerNames(), 32) + ")", item);
            return i;
        }
        switch (e.ValueKind)
        {
            case JsonValueKind.Number:
                return new LayerMask((int)ReadInteger(e, typeof(int), path));
            case JsonValueKind.String:
                return new LayerMask(1 << Layer(e, path));
            case JsonValueKind.Array:
                {
                    int v = 0, i = 0;
                    foreach (var item in e.EnumerateArray()) v |= 1 << Layer(item, JsonText.Index(path, i++));
                    return new LayerMask(v);
                }
            default:
                throw Expected(path, Describe(typeof(LayerMask)), e);
        }
    }

    /// <summary>
    /// Slots without a name are skipped, so a position in this sequence is not a layer index.
    /// </summary>
    public IEnumerable<string> LayerNames()
    {
        for (int i = 0; i < 32; i++)
        {
            var n = layers.NameOf(i);
            if (!string.IsNullOrEmpty(n)) yield return n;
        }
    }

    /// <summary>A layer by name or index, for an object's "layer".</summary>
    public int ReadLayer(JsonElement e, string path)
    {
        // A number here is an index, unlike in ReadMask: 3 means layer 3, where mask 3 means
        // layers 0 and 1.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n) && n is >= 0 and < 32) return n;
        var name = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        int i = name == null ? -1 : layers.IndexOf(name);
        if (i >= 0) return i;
        var names = LayerNames().ToList();
        throw new BindError(path, $"expected a layer name ({JsonText.List(names, 32)}) or a number from 0 to 31, found {JsonText.Found(e)}{JsonText.Hint(name, names)}");
    }
}
