/*
 * Drives ContentWatch against a running world built from a temporary copy of the shipped content.
 * Start loads the first scene, plays thirty frames and returns a Run, whose Edit rewrites a
 * content file and whose Frames polls the watch before each world frame. Two tests call Reload
 * directly with the changed file; the third lets polling find it, on a clock the test moves by
 * hand.
 */
using System.Numerics;
using Skyfuse.Desktop;
using Skyfuse.Engine;
using Skyfuse.Game;
using Xunit;

/// <summary>Live reload: saved content rebuilds the running level, a bad save changes nothing and says why.</summary>
[Collection("host")]
public class ContentWatchTests
{
    static readonly ModelCatalogue Catalogue = ModelCatalogue.Build();

    sealed class Run
    {
        public string Folder;
        public World World;
        public ContentWatch Watch;
        /// <summary>
        /// The watch's clock in milliseconds. Playing frames does not advance it; it moves only
        /// when a test sets it.
        /// </summary>
        public long Now;

        /// <summary>
        /// Polling comes first, so a reload takes effect before the frame that follows it is
        /// played.
        /// </summary>
        public void Frames(int n) { for (int i = 0; i < n; i++) { Watch.Poll(World); World.Frame(1f / 60f); } }

        public string Edit(string file, string from, string to)
        {
            var path = Path.Combine(Folder, file);
            var text = File.ReadAllText(path);
            Assert.Contains(from, text);
            File.WriteAllText(path, text.Replace(from, to));
            // A save lands later than the last look, whatever the file system's clock granularity.
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(Now / 1000.0 + 1));
            return path;
        }
    }

    static Run Start()
    {
        var dir = Fixtures.CopyOfShippedContent();
        var store = new ProgressStore();
        store.SetInt(StoreKeys.TutorialComplete, 1);
        // An arbitrary amount that the clean-save test looks for again after the rebuild.
        store.SetInt(StoreKeys.Money, 777);
        var setup = SceneSetup.Open(dir, null, Catalogue, out _);
        var world = new World(setup.Settings.ApplyTo(new WorldOptions { Seed = 1, Store = store, Scenes = setup.Scenes }));
        world.LoadSceneNow(setup.StartScene);
        var run = new Run { Folder = dir, World = world };
        // The watch is set after the Run exists because its clock reads run.Now. The lambda
        // captures the Run and not the number, so later changes to Now are seen. The other
        // delegate opens the folder afresh for a reload.
        run.Watch = new ContentWatch(dir, Catalogue, d => { var s = SceneSetup.Open(d, null, Catalogue, out _); return (s.Scenes, s.Settings); }, () => run.Now);
        // Half a second of play with the clock at 0, so the watch has polled the untouched folder
        // before any edit.
        run.Frames(30);
        return run;
    }

    /// <summary>
    /// Looked up at each call, since a reload replaces the level's objects and a kept reference
    /// would be to the old one.
    /// </summary>
    static SceneLighting Light(World w) => w.FindByName("Lighting").GetComponent<SceneLighting>();

    [Fact]
    public void A_clean_save_rebuilds_the_level_from_it_keeping_the_save_and_the_view()
    {
        var run = Start();
        var oldManager = run.World.FindByName("GameManager");
        var cam = Camera.Main.Transform;
        var seen = (cam.Position, cam.Rotation);

        run.Edit("scenes/Level1.json", "\"FogStart\": 70", "\"FogStart\": 75");
        Assert.True(run.Watch.Reload(run.World, new[] { "scenes/Level1.json" }));

        Assert.Equal(1, run.Watch.Reloads);
        // The old manager being gone shows that the level was built anew and not patched in place.
        Assert.False(oldManager.Exists());
        Assert.Equal(75f, Light(run.World).FogStart);
        Assert.Equal(777, run.World.Store.GetInt(StoreKeys.Money));
        Assert.Equal(seen.Position, Camera.Main.Transform.Position);       // the first frame shows what was seen
        run.Frames(1);
        Assert.True(Camera.Main.GetComponent<CameraBrain>().IsBlending);    // and the camera glides on from there
        Assert.Empty(run.Watch.Problems);
    }

    [Fact]
    public void A_save_with_problems_leaves_the_level_running_and_lists_them_until_a_clean_save()
    {
        var run = Start();
        var manager = run.World.FindByName("GameManager");
        var path = run.Edit("scenes/Level1.json", "\"enemiesToBoss\": 36", "\"enemiesToBos\": 36");

        Assert.False(run.Watch.Reload(run.World, new[] { "scenes/Level1.json" }));

        // A refused save counts as a reload error and leaves the count of reloads alone.
        Assert.Equal((0, 1), (run.Watch.Reloads, run.Watch.ReloadErrors));
        Assert.True(manager.Exists());
        var problem = Assert.Single(run.Watch.Problems);
        // The problem gives line and column, then the JSON path of the misspelt key, then what was
        // expected. The numbers are matched as digits only, so moving lines in the scene file does
        // not break the test.
        Assert.Matches(@":\d+:\d+: \$\.overrides\[0\]\.components\[0\]\.enemiesToBos: expected a field of GameManager", problem);
        Assert.Contains(Path.GetFileName(path), problem);
        run.Frames(10);                                                     // and play goes on

        run.Edit("scenes/Level1.json", "\"enemiesToBos\": 36", "\"enemiesToBoss\": 36");
        Assert.True(run.Watch.Reload(run.World, new[] { "scenes/Level1.json" }));
        Assert.Empty(run.Watch.Problems);
    }

    [Fact]
    public void A_save_is_picked_up_by_polling_once_the_file_has_settled()
    {
        var run = Start();
        run.Now = 1000;
        // Polls once before the edit, so the change is measured against the untouched files.
        run.Frames(1);
        run.Edit("bases/plane_level.json", "\"nAllyBullet\": 48", "\"nAllyBullet\": 50");

        run.Now = 1300; run.Frames(1);   // seen: the file has just changed
        Assert.Equal(0, run.Watch.Reloads);
        run.Now = 1350; run.Frames(1);   // unchanged since, but not for long enough
        Assert.Equal(0, run.Watch.Reloads);
        // 200 ms after the change was seen, the reload comes; at 50 ms it had not. The settling
        // time must fit between these two for the test to pass.
        run.Now = 1500; run.Frames(1);
        Assert.Equal(1, run.Watch.Reloads);
        run.Now = 3000; run.Frames(1);   // nothing new: nothing more
        Assert.Equal(1, run.Watch.Reloads);
    }
}
