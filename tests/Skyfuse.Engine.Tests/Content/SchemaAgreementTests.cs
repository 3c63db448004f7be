using System.Reflection;
using Skyfuse.Engine;
using Xunit;
using Xunit.Sdk;
using static Skyfuse.Engine.Tests.Content.ContentFolders;

namespace Skyfuse.Engine.Tests.Content;

/// <summary>
/// The schemas made from the code and the loader judge files alike: the fixture folder passes both, and every bad
/// file of the loader's error tables is refused by both, but for what only a whole load can know.
/// </summary>
public class SchemaAgreementTests : IDisposable
{
    readonly ContentFolders folders = new();
    public void Dispose() => folders.Dispose();

    // Problems a schema cannot see: whether a path leads to an object and the object has what a field needs, and
    // which operations a component offers with which parameters. The check command reports these.
    static readonly HashSet<string> OnlyALoadKnows = new(StringComparer.Ordinal)
    {
        "missing reference", "reference at the top", "reference to an object without the component", "ambiguous path",
        "override of a missing part", "call of an unknown operation", "call on an object without that component",
        "call with an argument of the wrong type", "call with too many arguments", "call without a method",
    };

    SchemaValidator SchemaFor(string folder)
    {
        ContentSchema.Write(folder, null, typeof(ContentProbe).Assembly);
        return new SchemaValidator(Path.Combine(folder, ContentSchema.Folder));
    }

    [Fact]
    public void The_fixture_folder_passes_the_loader_and_its_schemas()
    {
        var dir = folders.CopyWith();
        Assert.Empty(ContentLoader.ValidateAll(dir, typeof(ContentProbe).Assembly));
        var schema = SchemaFor(dir);
        foreach (var file in ContentLoader.ContentFiles(dir))
            Assert.Empty(schema.Problems(file, File.ReadAllText(Path.Combine(dir, file))));
    }

    public static IEnumerable<object[]> BadFiles()
    {
        foreach (var name in new[] { nameof(ContentErrorTests.A_bad_component_value_is_rejected_naming_file_path_and_expectation), nameof(ContentErrorTests.A_bad_object_is_rejected_naming_file_path_and_expectation) })
        {
            var method = typeof(ContentErrorTests).GetMethod(name);
            foreach (var row in method.GetCustomAttributes<InlineDataAttribute>().SelectMany(a => a.GetData(method)))
            {
                var (why, text) = ((string)row[0], (string)row[1]);
                // The component table writes only the component's fields; its test wraps them in the same scene.
                var scene = text.TrimStart().StartsWith('{') ? Json(text)
                    : Json("{'objects': [{'name': 'A', 'components': [{'type': 'ContentProbe', " + text + "}]}, {'name': 'B', 'children': [{'name': 'C'}]}]}");
                yield return new object[] { why, scene };
            }
        }
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_the_loader_refuses_the_schema_refuses_too_unless_only_a_load_can_tell(string why, string scene)
    {
        var dir = folders.CopyWith(("scenes/Bad.json", scene));
        var loader = new ContentLoader(dir, typeof(ContentProbe).Assembly);
        Assert.Throws<ContentException>(() => loader.CheckScene("Bad"));

        var problems = SchemaFor(dir).Problems("scenes/Bad.json", scene);

        if (OnlyALoadKnows.Contains(why)) Assert.True(problems.Count == 0, $"{why}: the schema refuses what it was not thought to see: {string.Join("; ", problems)}");
        else Assert.True(problems.Count > 0, $"{why}: the loader refuses it, the schema accepts it");
    }
}
