/*
 * Checks that World.FindComponents gives an up-to-date answer, in object order, after objects and
 * components come, go or are switched off. Found turns each search into one string of ids, so one
 * comparison covers both membership and order. The repeated searches on one world matter, since
 * each must notice what changed since the last.
 */
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Engine.Tests.Core;

public class ComponentSearchTests
{
    interface IMark { }
    sealed class Mark : Component, IMark { public string Id; }
    sealed class Other : Component { }

    static string Found(World w, bool includeInactive = false)
    {
        var l = new List<Mark>();
        w.FindComponents(l, includeInactive);
        return string.Join(",", l.Select(m => m.Id));
    }

    static Mark Add(GameObject o, string id)
    {
        var m = o.AddComponent<Mark>();
        m.Id = id;
        return m;
    }

    [Fact]
    public void Searches_follow_objects_and_components_made_removed_or_switched_off_between_them()
    {
        var w = new World();
        var a = w.CreateObject("a"); Add(a, "a");
        var b = w.CreateObject("b"); b.AddComponent<Other>();
        var c = w.CreateObject("c"); Add(c, "c");
        Assert.Equal("a,c", Found(w));

        // An object the last search passed over gains one: it is found in its place, not at the end.
        Add(b, "b");
        var d = w.CreateObject("d"); Add(d, "d");
        Assert.Equal("a,b,c,d", Found(w));

        c.SetActive(false);
        Assert.Equal("a,b,d", Found(w));
        Assert.Equal("a,b,c,d", Found(w, includeInactive: true));
        c.SetActive(true);

        GameObject.Destroy(a);
        Assert.Equal("b,c,d", Found(w));   // gone at once, before the frame removes it
        w.Frame(0.02f);
        GameObject.Destroy(d.GetComponent<Mark>());
        w.Frame(0.02f);
        Assert.Equal("b,c", Found(w));
        // The object d kept its place when its Mark was removed, so a new Mark on it is found
        // again under the new id.
        Add(d, "d2");
        Assert.Equal("b,c,d2", Found(w));

        var marks = new List<IMark>();
        // Searching by interface must find the same three components: b, c and d2.
        w.FindComponents(marks);
        Assert.Equal(3, marks.Count);
    }

    [Fact]
    public void Copies_are_found_and_a_new_scene_starts_from_its_own_objects()
    {
        // Goes into the id, so s2 after the second load proves that the builder ran again and that
        // the first scene's object and both copies are gone.
        int build = 0;
        var scenes = new CodeScenes().Add("S", w => { build++; Add(w.CreateObject("s"), "s" + build); });
        var world = new World(new WorldOptions { Scenes = scenes });
        world.LoadSceneNow(0);
        Assert.Equal("s1", Found(world));

        var template = World.CreateTemplate("t");
        Add(template, "t");
        world.Instantiate(template, default, default, null, keepPose: true);
        world.Instantiate(template, default, default, null, keepPose: true);
        // Two t entries are the two copies; the template has a Mark with the same id but is not
        // found.
        Assert.Equal("s1,t,t", Found(world));

        world.LoadSceneNow(0);
        Assert.Equal("s2", Found(world));
    }
}
