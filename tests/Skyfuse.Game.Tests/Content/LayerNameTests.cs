/*
 * Scans the shipped JSON for layers and masks written as numbers and lists each one with its file
 * and JSON path. A recursive walk visits every element, looks up the component named by an
 * object's "type", and asks the loader's own member table whether a field holds a layer. The test
 * fails with the whole list, so all offenders show in one run.
 */
using System.Text.Json;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

/// <summary>The shipped content names every layer and mask; numbers read for old files, but none ship.</summary>
public class LayerNameTests
{
    /// <summary>
    /// Grouping by name first keeps ToDictionary from throwing when two public components share a
    /// name; the first one found then stands for both.
    /// </summary>
    static readonly Dictionary<string, Type> Components = new[] { typeof(World).Assembly, typeof(GameManager).Assembly }
        .SelectMany(a => a.GetTypes())
        .Where(t => t.IsPublic && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract)
        .GroupBy(t => t.Name).ToDictionary(g => g.Key, g => g.First());

    static bool HoldsLayers(Type component, string field)
        => ContentMembers.Of(component).TryFind(field, out var m) && (m.IsLayer || m.Type == typeof(LayerMask));

    static IEnumerable<string> Numbers(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var item in e.EnumerateArray()) foreach (var n in Numbers(item, $"{path}[{i++}]")) yield return n;
            yield break;
        }
        if (e.ValueKind != JsonValueKind.Object) yield break;
        Type type = e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? Components.GetValueOrDefault(t.GetString()) : null;
        foreach (var p in e.EnumerateObject())
        {
            // And binds before or: "layer" counts on an object with no known component type, while
            // on a component the member table decides. So a numeric "layer" on the first object is
            // reported as "$.objects[0].layer: 8".
            bool layered = p.Name == "layer" && type == null || type != null && HoldsLayers(type, p.Name);
            // A list counts as numeric as soon as one item is a number, so a mask mixing names and
            // numbers is caught.
            bool numeric = p.Value.ValueKind == JsonValueKind.Number
                || p.Value.ValueKind == JsonValueKind.Array && p.Value.EnumerateArray().Any(x => x.ValueKind == JsonValueKind.Number);
            if (layered && numeric) yield return $"{path}.{p.Name}: {p.Value.GetRawText()}";
            foreach (var n in Numbers(p.Value, $"{path}.{p.Name}")) yield return n;
        }
    }

    [Fact]
    public void No_shipped_file_writes_a_layer_or_a_mask_as_a_number()
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var found = ContentLoader.ContentFiles(ShippedContent.Folder).Where(f => f != ContentLoader.SettingsFile)
            .SelectMany(f =>
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ShippedContent.Folder, f)), options);
                // The walk is lazy and reads from the document, so ToList must finish it before
                // the document is disposed.
                return Numbers(doc.RootElement, "$").Select(n => $"{f}: {n}").ToList();
            }).ToList();
        Assert.True(found.Count == 0, string.Join("\n", found));
        // Guards against an empty pass: if masks were no longer recognised, the scan would find
        // nothing and succeed.
        Assert.True(HoldsLayers(typeof(Skyfuse.Game.EnemyGen), "enemysLayer"), "the test no longer sees masks");
    }
}
