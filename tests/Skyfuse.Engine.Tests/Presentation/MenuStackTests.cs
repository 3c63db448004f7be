/*
 * Checks how a world opens, covers, closes and carries over its menus, and what runs while one of
 * them pauses the game. Make builds a world with three menus and two scenes; each menu writes its
 * callbacks to one shared list, so a test can compare the order of callbacks across menus.
 * CodeMenus supplies the menus as templates built in code, and Shown tells whether a menu is
 * really on the screen, which is not the same as being open in the stack.
 */
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Engine.Tests.Presentation;

/// <summary>The world's menus as one stack, over menus made in code.</summary>
public class MenuStackTests
{
    /// <summary>A menu that notes its callbacks, and belongs only where the scene has an object named "Here".</summary>
    public sealed class NotingMenu : Menu
    {
        /// <summary>
        /// Set once on the template, yet what an opened menu notes must land in the very list that
        /// Make returns, so this has to stay the same list and not become a copy.
        /// </summary>
        [Shared] public List<string> Notes;
        public bool OnlyWhereMarked;
        void Note(string what) => Notes?.Add($"{MenuName}.{what}");
        /// <summary>
        /// Looks in the world the menu is in, so the answer changes with the loaded scene: Level
        /// holds an object named Here, Other does not.
        /// </summary>
        protected internal override bool BelongsHere() => !OnlyWhereMarked || GameObject.World.FindByName("Here") != null;
        protected internal override void Opened() => Note("Opened");
        protected internal override void Closed() => Note("Closed");
        protected internal override void Refresh() => Note("Refresh");
    }

    /// <summary>
    /// Keeps one template per name. Add returns the source itself so that calls can be chained, and
    /// adding a name again replaces its template.
    /// </summary>
    sealed class CodeMenus : IMenuSource
    {
        readonly Dictionary<string, GameObject> trees = new();
        public CodeMenus Add(string name, bool pauses, bool onlyWhereMarked, List<string> notes)
        {
            var root = World.CreateTemplate(name);
            root.AddComponent<Canvas>();
            var m = root.AddComponent<NotingMenu>();
            m.PausesGame = pauses;
            m.OnlyWhereMarked = onlyWhereMarked;
            m.Notes = notes;
            trees[name] = root;
            return this;
        }
        public bool HasMenu(string name) => trees.ContainsKey(name);
        /// <summary>
        /// Throws for an unknown name, so HasMenu has to be asked first.
        /// </summary>
        public GameObject MenuTree(string name) => trees[name];
    }

    static (World w, List<string> notes) Make()
    {
        var notes = new List<string>();
        var menus = new CodeMenus()
            .Add("start", pauses: false, onlyWhereMarked: true, notes)
            .Add("pause", pauses: true, onlyWhereMarked: false, notes)
            .Add("settings", pauses: true, onlyWhereMarked: false, notes);
        var scenes = new CodeScenes()
            .Add("Level", w => w.CreateObject("Here"))
            .Add("Other", w => w.CreateObject("Elsewhere"));
        var world = new World(new WorldOptions { Scenes = scenes, Menus = menus });
        // Loaded before any menu is opened, since start belongs only where Here exists.
        world.LoadSceneNow("Level");
        return (world, notes);
    }

    static bool Shown(World w, string name)
    {
        // A menu that is open but covered must be missing from the screen canvases, so this
        // returns false for it. Canvases without a Menu are passed over by the null check.
        foreach (var c in w.UI.ScreenCanvases)
            if (c.GetComponent<Menu>()?.MenuName == name) return true;
        return false;
    }

    [Fact]
    public void Menus_stack_only_the_top_one_shows_and_back_comes_down_the_way_it_went_up()
    {
        var (w, notes) = Make();
        Assert.True(w.Menus.Open("start"));
        Assert.False(w.Menus.PausesGame);
        w.Menus.TogglePause();                       // over a start screen the pause key opens the pause menu
        Assert.True(w.Menus.Open("settings"));
        Assert.False(w.Menus.Open("settings"));      // already open
        Assert.False(w.Menus.Open("nowhere"));
        // Three deep: start, pause, settings. The two refused opens must not have added to the
        // stack.
        Assert.Equal(("settings", 3, true), (w.Menus.Current, w.Menus.Depth, w.Menus.PausesGame));
        Assert.True(Shown(w, "settings"));
        Assert.False(Shown(w, "pause") || Shown(w, "start"));

        w.Menus.TogglePause();                       // the pause key steps back out of settings ...
        Assert.Equal("pause", w.Menus.Current);
        Assert.True(Shown(w, "pause"));
        w.Menus.TogglePause();                       // ... and out of the pause menu
        Assert.Equal("start", w.Menus.Current);
        Assert.False(w.Menus.PausesGame);
        w.Menus.CloseAll();
        Assert.Null(w.Menus.Current);
        Assert.Empty(w.UI.ScreenCanvases);
        // Being covered brings no Closed, and being uncovered brings Refresh without a second
        // Opened: pause is refreshed once settings closes, and start once pause does.
        Assert.Equal(new[]
        {
            "start.Opened", "start.Refresh", "pause.Opened", "pause.Refresh", "settings.Opened", "settings.Refresh",
            "settings.Closed", "pause.Refresh", "pause.Closed", "start.Refresh", "start.Closed",
        }, notes);
    }

    [Fact]
    public void Open_menus_are_made_again_in_the_next_scene_and_those_that_do_not_belong_there_are_dropped()
    {
        var (w, notes) = Make();
        w.Menus.Open("start");
        w.LoadSceneNow("Level");
        Assert.Equal("start", w.Menus.Current);
        Assert.True(Shown(w, "start"));

        w.Menus.Open("pause");
        w.LoadSceneNow("Other");
        // Level had start below pause. Start does not belong in Other and is dropped from beneath,
        // so the depth falls from 2 to 1 while pause stays on top. Pause is still open at the end,
        // which is the one open without a close that the last line subtracts.
        Assert.Equal(("pause", 1), (w.Menus.Current, w.Menus.Depth));
        Assert.True(Shown(w, "pause"));
        Assert.False(w.Menus.Open("start"));
        // Every open was closed once: with its scene, or by the player.
        Assert.Equal(notes.Count(n => n.EndsWith(".Opened")) - 1, notes.Count(n => n.EndsWith(".Closed")));
    }

    [Fact]
    public void Under_a_pausing_menu_only_the_interface_runs()
    {
        var (w, _) = Make();
        var counter = w.CreateObject("counter").AddComponent<Core.Recorder>();
        // Lets the counter run once in a normal frame first, so the comparison below is with an
        // object that was already being updated.
        w.Frame(0.02f);
        w.Menus.Open("pause");
        float time = w.GameTime;
        // The journal is static and may hold older lines, so the test compares the count before
        // and after instead of expecting a fixed number.
        int updates = Core.Recorder.Journal.Count(l => l == "counter.Update");
        // The test calls InterfaceFrame itself: it checks what that frame leaves standing still,
        // not who picks it while a menu pauses the game.
        for (int i = 0; i < 5; i++) w.InterfaceFrame(0.02f);
        Assert.Equal(time, w.GameTime);
        Assert.Equal(updates, Core.Recorder.Journal.Count(l => l == "counter.Update"));
    }
}
