/*
 * Holds the JSON schemas in the shipped content folder to three things: the text the code
 * generates for them, the content files that point at them, and the verdicts of the content check.
 * The tests read the repository's own content through Fixtures, so an edited scene or template can
 * fail them with no change here. Only the broken-copy theory writes, and it writes to a temporary
 * copy. A second class renders the designer's page again and compares it with the one on disk.
 */
using Skyfuse.Desktop;
using Skyfuse.Engine;
using Xunit;

/// <summary>The content schemas an editor reads: made from the code, named by every file, and agreeing with the check.</summary>
[Collection("host")]
public class ContentSchemaTests
{
    /// <summary>
    /// Static because xunit makes a new instance of the class for each test, and the search up the
    /// folders need run only once.
    /// </summary>
    static readonly string Shipped = Fixtures.ShippedContent();

    [Fact]
    public void The_checked_in_schemas_are_what_the_code_makes_now()
    {
        var made = ContentCheckRun.Schemas(Shipped, ModelCatalogue.Build());
        var dir = Path.Combine(Shipped, ContentSchema.Folder);
        // Directory enumeration promises no order, so both name lists are sorted ordinally.
        // Comparing the names first also catches a leftover schema file that the code no longer
        // makes, which the loop below would pass over.
        var onDisk = Directory.EnumerateFiles(dir, "*.json").Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(made.Keys.Order(StringComparer.Ordinal), onDisk);
        foreach (var (name, text) in made)
            Assert.True(text == File.ReadAllText(Path.Combine(dir, name)),
                $"content/schema/{name} is stale: a component, field, template, model or layer changed since it was written. Run ./play --write-schema.");
    }

    [Fact]
    public void Every_content_file_names_the_schema_of_its_kind_by_a_path_relative_to_itself()
    {
        foreach (var file in ContentLoader.ContentFiles(Shipped))
        {
            // JsonDocument refuses comments and trailing commas by default, so content that uses
            // them would throw here without these options.
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Shipped, file)),
                new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
            Assert.True(doc.RootElement.TryGetProperty("$schema", out var s), $"{file} names no schema");
            // The path is resolved against the file's own folder, not the content root.
            // GetFullPath folds away any ".." parts, without which the strings could not compare
            // equal.
            var target = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Path.Combine(Shipped, file)), s.GetString()));
            Assert.Equal(Path.Combine(Shipped, ContentSchema.Folder, SchemaValidator.SchemaOf(file)), target);
        }
    }

    [Fact]
    public void The_schemas_accept_every_shipped_file()
    {
        // The validator takes its time over a big file: the files are read side by side, a validator each.
        var refused = new System.Collections.Concurrent.ConcurrentBag<string>();
        // This overload builds one validator per worker and passes it from file to file, so two
        // threads never share one. The bag is concurrent because several workers may add to it.
        Parallel.ForEach(ContentLoader.ContentFiles(Shipped),
            () => new SchemaValidator(Path.Combine(Shipped, ContentSchema.Folder)),
            (file, _, schema) =>
            {
                var problems = schema.Problems(file, File.ReadAllText(Path.Combine(Shipped, file)));
                if (problems.Count > 0) refused.Add($"{file}:\n{string.Join("\n", problems.Take(10))}");
                return schema;
            },
            _ => { });
        Assert.True(refused.IsEmpty, string.Join("\n", refused));
    }

    /// <summary>
    /// Each row makes one textual swap in one shipped file. Only the "oops" row breaks the JSON
    /// syntax; the others still parse and are wrong in a name, a range or a format, such as a
    /// colour without its "#".
    /// </summary>
    [Theory]
    [InlineData("misspelt field", "scenes/Level2.json", "\"enemiesToBoss\": 45", "\"enemiesToBos\": 45")]
    [InlineData("misspelt model", "templates/enemy_scout.json", "\"Model\": \"enemy_scout\"", "\"Model\": \"enemy_scot\"")]
    [InlineData("malformed JSON", "templates/bullet_lv1.json", "\"name\"", "\"name\" oops")]
    [InlineData("value out of range", "templates/explosion.json", "\"Burst\": 14", "\"Burst\": 14000000")]
    [InlineData("unknown layer", "templates/props/cloud_white.json", "\"layer\": \"Cloud\"", "\"layer\": \"Clowd\"")]
    [InlineData("misspelt object key", "templates/hit_spark.json", "\"components\"", "\"component\"")]
    [InlineData("unknown template", "scenes/Level3.json", "\"boss_3\"", "\"boss_33\"")]
    [InlineData("bad colour", "scenes/Level4.json", "\"Background\": \"#7fd3f7\"", "\"Background\": \"7fd3f7\"")]
    public void The_schemas_and_the_check_both_refuse_a_broken_copy(string why, string file, string from, string to)
    {
        var text = File.ReadAllText(Path.Combine(Shipped, file));
        // Replace leaves the text alone when it finds no match, so a retuned value such as another
        // enemiesToBoss would otherwise show up as a schema that accepts a broken file.
        Assert.Contains(from, text);
        var broken = text.Replace(from, to);

        var schema = new SchemaValidator(Path.Combine(Shipped, ContentSchema.Folder));
        Assert.True(schema.Problems(file, broken).Count > 0, $"{why}: the schema accepts it");

        var dir = Fixtures.CopyOfShippedContent();
        File.WriteAllText(Path.Combine(dir, file), broken);
        var report = ContentCheckRun.Check(dir, ModelCatalogue.Build());
        // The problem must be filed under the changed file itself; one reported against another
        // file does not count.
        Assert.True(report.Problems.Any(p => p.File == file), $"{why}: the check finds nothing in {file}");
    }
}

/// <summary>The designer's page lists what the game has: its models and the shipped balance.</summary>
public class DesignerDocTests
{
    [Fact]
    public void The_designers_page_lists_the_models_and_balance_the_game_has_now()
    {
        // Climbs from the test binaries to the first folder that holds the page. Parent is null
        // above the drive's root, which ends the loop and fails the assertion below.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "docs", DesignerDoc.FileName))) root = root.Parent;
        Assert.True(root != null, $"no docs/{DesignerDoc.FileName} above {AppContext.BaseDirectory}");
        var content = Path.Combine(root.FullName, "content");
        var page = Path.Combine(root.FullName, "docs", DesignerDoc.FileName);
        var text = File.ReadAllText(page);

        var now = DesignerDoc.Render(text, content, ModelCatalogue.Build());

        Assert.True(now == text, $"docs/{DesignerDoc.FileName} is out of date (a model or a balance value changed): run ./play --write-docs");
        // Equality alone would also hold for a Render that returned its input untouched, so these
        // two samples show that the lists are in the page.
        Assert.Contains("`walker_b_arm`", now);
        Assert.Contains("| Level1 | ", now);
    }
}
