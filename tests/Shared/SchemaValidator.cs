extern alias JsonSchemaNet;
using JsonSchemaNet::Json.Schema;
using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>
/// Reads content files through the JSON Schemas of a schema folder, as an editor does: each file by the schema its
/// kind of file names ("$schema"), with comments and trailing commas forgiven as the game forgives them.
/// </summary>
sealed class SchemaValidator
{
    readonly Dictionary<string, JsonSchema> roots = new(StringComparer.Ordinal);
    // A yes or no is quick; the list of what failed is worked out only for a text the schema refuses.
    readonly EvaluationOptions quick = new() { OutputFormat = OutputFormat.Flag };
    readonly EvaluationOptions options = new() { OutputFormat = OutputFormat.List };

    public SchemaValidator(string schemaFolder)
    {
        foreach (var f in Directory.EnumerateFiles(schemaFolder, "*.schema.json"))
        {
            var s = JsonSchema.FromFile(f);
            options.SchemaRegistry.Register(s);
            quick.SchemaRegistry.Register(s);
            roots[Path.GetFileName(f)] = s;
        }
    }

    static string Twice(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Array)
            foreach (var item in e.EnumerateArray()) if (Twice(item) is { } k) return k;
        if (e.ValueKind != JsonValueKind.Object) return null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (!seen.Add(p.Name)) return p.Name;
            if (Twice(p.Value) is { } k) return k;
        }
        return null;
    }

    /// <summary>The schema file a content file (relative to its folder) is read by.</summary>
    public static string SchemaOf(string relative)
        => relative.StartsWith("scenes/", StringComparison.Ordinal) || relative.StartsWith("bases/", StringComparison.Ordinal) ? "scene.schema.json"
         : relative.StartsWith("templates/", StringComparison.Ordinal) || relative.StartsWith("ui/", StringComparison.Ordinal) ? "template.schema.json"
         : relative == "settings.json" ? "settings.schema.json"
         : relative == "build.json" ? "build.schema.json"
         : throw new ArgumentException("not a content file: " + relative);

    /// <summary>What the schema refuses in a text read as the file <paramref name="relative"/> (empty: it accepts it).</summary>
    public IReadOnlyList<string> Problems(string relative, string text)
    {
        JsonNode node;
        var reading = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        try
        {
            // An editor marks a key written twice in one object before any schema is asked.
            using (var doc = JsonDocument.Parse(text, reading))
                if (Twice(doc.RootElement) is { } key) return new[] { $"the key \"{key}\" is written twice" };
            node = JsonNode.Parse(text, null, reading);
        }
        catch (Exception e) when (e is JsonException or ArgumentException) { return new[] { "not JSON: " + e.Message }; }
        var schema = roots[SchemaOf(relative)];
        if (schema.Evaluate(node, quick).IsValid) return Array.Empty<string>();
        var result = schema.Evaluate(node, options);
        return (result.Details ?? Array.Empty<EvaluationResults>())
            .Where(d => !d.IsValid && d.HasErrors)
            .SelectMany(d => d.Errors.Select(kv => $"{d.InstanceLocation}: {kv.Key}: {kv.Value}"))
            .DefaultIfEmpty("refused")
            .ToList();
    }
}
