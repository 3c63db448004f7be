/*
 * Writes small content folders to a temporary directory and checks what ContentLoader.ValidateAll
 * reports about them. A test first writes its templates or scene through Write, then calls Check,
 * which adds the minimal build file and empty scene and runs the validation. Errors come back as a
 * list with file and JSON path, while warnings reach the test only through a log sink.
 */
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

/// <summary>What the content check says of on-foot behaviours whose lists cannot work together.</summary>
public class FootContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own folder, which
    /// Dispose removes.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "skyfuse-foot-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder or a file still in use raises an IOException, which is swallowed so
        // that cleaning up cannot fail a test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Single quotes stand for double ones to keep the JSON readable in C# strings, so no text
    /// written this way can contain an apostrophe.
    /// </summary>
    void Write(string file, string json)
    {
        var path = Path.Combine(dir, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllText(path, json.Replace('\'', '"'));
    }

    /// <summary>
    /// Validates the folder with the build file and its one empty scene in place, so that what is
    /// reported comes from the files the test wrote.
    /// </summary>
    IReadOnlyList<ContentError> Check()
    {
        Write("build.json", "{ 'scenes': ['Empty'] }");
        Write("scenes/Empty.json", "{ 'objects': [] }");
        return ContentLoader.ValidateAll(dir, typeof(Enemy_Basics).Assembly);
    }

    void Coins()
    {
        foreach (var c in new[] { "a", "b", "c" }) Write($"templates/coin_{c}.json", "{ 'components': [{ 'type': 'Collectable', 'value': 1 }] }");
    }

    /// <summary>
    /// The last number is how many usable coins the message must report. A null entry does not
    /// count: three entries with one null are still only two coins.
    /// </summary>
    [Theory]
    [InlineData("EnemyRagdoll", "['coin_a', 'coin_b']", 2)]
    [InlineData("Enemy_Basics", "['coin_a']", 1)]
    [InlineData("Enemy_Basics", "[]", 0)]
    [InlineData("EnemyRagdoll", "['coin_a', null, 'coin_c']", 2)]
    public void A_template_whose_coins_cannot_make_a_spray_is_rejected_naming_the_file_and_field(string type, string coins, int found)
    {
        Coins();
        // Turns the short list into template references: "['coin_a', null]" becomes "[{
        // 'template': 'coin_a' }, null]". An empty list stays "[]", because the split drops empty
        // entries.
        var list = "[" + string.Join(", ", coins.Trim('[', ']').Split(',', StringSplitOptions.RemoveEmptyEntries).Select(s => s.Trim()).Select(s => s == "null" ? "null" : $"{{ 'template': {s} }}")) + "]";
        Write("templates/bad.json", $"{{ 'components': [{{ 'type': '{type}', '_coinPrefabs': {list} }}] }}");
        var errors = Check();
        var e = Assert.Single(errors);
        Assert.Equal("templates/bad.json", e.File);
        Assert.Equal("$.components[0]._coinPrefabs", e.JsonPath);
        Assert.Contains($"at least 3 coin templates", e.Message);
        Assert.Contains($"found {found}", e.Message);
    }

    /// <summary>
    /// The template and its plain copy W1 pass with three coins. W2 replaces the list with a single
    /// coin, so the one error has to point at the scene and objects[1], not at the template.
    /// </summary>
    [Fact]
    public void A_scene_copy_that_cuts_a_good_templates_coins_is_rejected_and_three_coins_pass()
    {
        Coins();
        Write("templates/walker.json", "{ 'components': [{ 'type': 'Enemy_Basics', '_coinPrefabs': [{ 'template': 'coin_a' }, { 'template': 'coin_b' }, { 'template': 'coin_c' }] }] }");
        Write("scenes/Town.json", "{ 'objects': [ { 'template': 'walker', 'name': 'W1' }, { 'template': 'walker', 'name': 'W2', 'components': [{ 'type': 'Enemy_Basics', '_coinPrefabs': [{ 'template': 'coin_a' }] }] } ] }");
        var e = Assert.Single(Check());
        Assert.Equal("scenes/Town.json", e.File);
        Assert.Equal("$.objects[1].components[0]._coinPrefabs", e.JsonPath);
    }

    [Fact]
    public void More_price_labels_than_prices_loads_with_a_warning()
    {
        var lines = new List<string>();
        Action<string> sink = lines.Add;
        // Log is static and outlives the test, so the sink is taken off in the finally block even
        // when an assertion fails.
        Log.AddSink(sink);
        try
        {
            Write("scenes/Shop.json", @"{ 'objects': [
                { 'name': 'L1', 'components': [{ 'type': 'TextLabel' }] }, { 'name': 'L2', 'components': [{ 'type': 'TextLabel' }] },
                { 'name': 'Area', 'components': [{ 'type': 'PopUpBuyArea', 'prices': [5], 'priceTexts': [{ 'ref': 'L1' }, { 'ref': 'L2' }] }] } ] }");
            Assert.Empty(Check());
        }
        finally { Log.RemoveSink(sink); }
        // Filtering by the scene's file name leaves out unrelated log lines. The area is the third
        // object, hence objects[2] in the path.
        var warning = Assert.Single(lines, l => l.Contains("scenes/Shop.json"));
        Assert.StartsWith("warning: scenes/Shop.json: $.objects[2].components[0].prices:", warning);
        Assert.Contains("2 price labels but only 1 prices", warning);
    }
}
