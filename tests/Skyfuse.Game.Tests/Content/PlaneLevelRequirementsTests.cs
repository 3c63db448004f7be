/*
 * Checks that validation rejects a plane level lacking its boss spawner, player or end screens,
 * with one precise error. Most cases assemble a tiny content folder from JSON fragments in a
 * temporary directory and validate it; the last copies the shipped content and damages one level.
 * The fragments refer to each other by path, so a valid level needs all four of them together.
 */
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

/// <summary>A plane level that lacks what play reaches for is rejected at load, saying what is missing.</summary>
public class PlaneLevelRequirementsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own folder
    /// and Dispose removes it.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "skyfuse-level-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A case that never wrote a file has no folder; the exception for that is an IOException
        // and is swallowed here too.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Fragments use single quotes for readability and Check turns them into double quotes, so no
    /// text in them may contain an apostrophe.
    /// </summary>
    const string Manager = "{ 'name': 'Manager', 'components': [{ 'type': 'GameManager', 'enemiesToBoss': 3, 'uiWin': { 'ref': 'UI/Win' }, 'uiLose': { 'ref': 'UI/Lose' } }] }";
    const string Player = "{ 'name': 'Player', 'tag': 'Player', 'components': [{ 'type': 'PlanePlayer' }] }";
    const string BossGen = "{ 'name': 'BossGen', 'tag': 'BossGen', 'components': [{ 'type': 'EnemyGen', 'enemys': [{ 'ref': 'BossGen/Boss' }] }], 'children': [{ 'name': 'Boss' }] }";
    const string Ui = "{ 'name': 'UI', 'children': [{ 'name': 'Win' }, { 'name': 'Lose' }] }";

    /// <summary>
    /// Writes a build list with one scene and that scene's objects in the order given, then
    /// validates the folder. Both files are overwritten on each call, so a test may call it several
    /// times.
    /// </summary>
    IReadOnlyList<ContentError> Check(params string[] objects)
    {
        void Write(string file, string json)
        {
            var path = Path.Combine(dir, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path));
            File.WriteAllText(path, json.Replace('\'', '"'));
        }
        Write("build.json", "{ 'scenes': ['Level'] }");
        Write("scenes/Level.json", "{ 'objects': [" + string.Join(", ", objects) + "] }");
        return ContentLoader.ValidateAll(dir, typeof(GameManager).Assembly);
    }

    [Fact]
    public void A_level_with_what_it_needs_loads_and_a_scene_without_a_manager_is_no_plane_level()
    {
        Assert.Empty(Check(Manager, Player, BossGen, Ui));
        // BossGen is absent here too, but without a GameManager the scene is not held to the plane
        // level's rules.
        Assert.Empty(Check(Player, Ui));
        Assert.Empty(Check());
    }

    /// <summary>
    /// Each row holds a label for the failure message, the objects, and the expected path and text.
    /// Paths count objects from zero in the order listed: a spawner in fourth place is
    /// $.objects[3], the manager in first place $.objects[0]. The screen rows cut an exact piece
    /// out of Manager, so a change to its spacing or order leaves the level whole and the row fails
    /// for want of an error.
    /// </summary>
    public static TheoryData<string, string[], string, string> Missing => new()
    {
        { "no BossGen", new[] { Manager, Player, Ui }, "$", "expected a plane level (it holds a GameManager) to hold an object tagged \"BossGen\" with an EnemyGen, where the boss comes from, but there is none" },
        { "a BossGen without its spawner", new[] { Manager, Player, Ui, "{ 'name': 'Spot', 'tag': 'BossGen' }" }, "$", "expected the object tagged \"BossGen\" (\"Spot\") to have an EnemyGen that calls the boss, but it has none" },
        { "a boss spawner with no boss", new[] { Manager, Player, Ui, "{ 'name': 'BossGen', 'tag': 'BossGen', 'components': [{ 'type': 'EnemyGen', 'enemys': [] }] }" }, "$.objects[3].components[0].enemys", "expected the boss spawner to list the boss it calls, found no template" },
        { "no player", new[] { Manager, BossGen, Ui }, "$", "expected a plane level (it holds a GameManager) to hold the player: an object with a PlanePlayer, but there is none" },
        { "no win screen", new[] { Manager.Replace("'uiWin': { 'ref': 'UI/Win' }, ", ""), Player, BossGen, Ui }, "$.objects[0].components[0].uiWin", "expected the level's win screen {\"ref\": ...}, found nothing" },
        { "no lose screen", new[] { Manager.Replace(", 'uiLose': { 'ref': 'UI/Lose' }", ""), Player, BossGen, Ui }, "$.objects[0].components[0].uiLose", "expected the level's lose screen {\"ref\": ...}, found nothing" },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void A_level_missing_a_part_is_rejected_saying_what_is_missing(string why, string[] objects, string path, string message)
    {
        var errors = Check(objects);

        // Exactly one error: a missing part must not set off follow-up complaints.
        var e = Assert.Single(errors);
        Assert.True(e.File == "scenes/Level.json" && e.JsonPath == path && e.Message == message, $"{why}: {e}");
    }

    [Fact]
    public void A_shipped_level_whose_BossGen_lost_its_tag_is_rejected()
    {
        // The whole content folder is copied because the level draws on other files, and the
        // shipped ones must stay untouched.
        foreach (var f in Directory.EnumerateFiles(ShippedContent.Folder, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dir, Path.GetRelativePath(ShippedContent.Folder, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to));
            File.Copy(f, to);
        }
        var level = Path.Combine(dir, "scenes", "Level3.json");
        // Puts an override that clears the tag in front of the existing ones. It matches the text
        // literally, so if the file's formatting changes nothing is inserted and the test fails
        // for lack of an error.
        File.WriteAllText(level, File.ReadAllText(level).Replace("\"overrides\": [", "\"overrides\": [{\"path\": \"Arena/BossGen\", \"tag\": \"Untagged\"}, "));

        var errors = ContentLoader.ValidateAll(dir, typeof(GameManager).Assembly);

        var e = Assert.Single(errors);
        Assert.Equal("scenes/Level3.json", e.File);
        Assert.Contains("tagged \"BossGen\"", e.Message);
    }
}
