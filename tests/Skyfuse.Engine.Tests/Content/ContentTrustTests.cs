/*
 * Checks which methods and classes content may name: calls reach operations marked for scenes, and
 * kinds and component types must be public classes written by hand. LoadBad puts a fragment of
 * JSON into a one-object scene, has the loader check it and returns the exception for its path and
 * text to be compared. The other tests fire calls made in code or loaded from a scene, and read
 * total and lastPointer on TrustProbe to see which operations ran. They also cover event data of
 * the wrong type and the memory used by a call that is already bound.
 */
using System.Collections;
using System.Numerics;
using Skyfuse.Engine;
using Xunit;
using static Skyfuse.Engine.Tests.Content.ContentFolders;

namespace Skyfuse.Engine.Tests.Content;

/// <summary>What a scene may reach through calls and kinds, and nothing more.</summary>
public sealed class TrustProbe : Behaviour
{
    public int total;
    public Vector2 lastPointer;
    /// <summary>
    /// Typed as an interface, so content has to name a kind for it. The class behind an iterator
    /// method such as Blink implements IDisposable and would fit, which is what the kind test
    /// tries.
    /// </summary>
    public IDisposable lease;
    public FeedbackHook onHit;

    [SceneOperation] public void Bump(int n) => total += n;
    [SceneOperation] public void Point(PointerEventData e) => lastPointer = e.Position;
    public void Unmarked() => total = -1;

    // A coroutine, as behaviours write them: its state machine is a class the compiler makes.
    public IEnumerator Blink() { yield return null; total++; }

    // Written by hand but private: not content's to make.
    sealed class HiddenReaction : Reaction
    {
        public override void Run(FeedbackHook hook, object eventData) { }
    }
}

public class ContentTrustTests : IDisposable
{
    readonly ContentFolders folders = new();

    public void Dispose() => folders.Dispose();

    /// <summary>
    /// Only checks the scene and builds no world. If the loader accepts the members, Assert.Throws
    /// fails the test.
    /// </summary>
    ContentException LoadBad(string members)
    {
        var scene = Json("{'objects': [{'name': 'A', 'components': [{'type': 'TrustProbe', " + members + "}]}]}");
        var loader = new ContentLoader(folders.CopyWith(("scenes/Bad.json", scene)), typeof(TrustProbe).Assembly);
        return Assert.Throws<ContentException>(() => loader.CheckScene("Bad"));
    }

    /// <summary>
    /// C# names the class behind an iterator after the method in angle brackets plus a suffix, so
    /// it is found by the prefix "&lt;Blink&gt;". Reflection joins nested names with '+', which is
    /// turned into a dot here.
    /// </summary>
    static string StateMachineOf(string method)
        => typeof(TrustProbe).GetNestedTypes(System.Reflection.BindingFlags.NonPublic)
            .Single(t => t.Name.StartsWith("<" + method + ">", StringComparison.Ordinal)).FullName.Replace('+', '.');

    /// <summary>
    /// The error must point at the Method key and list the operations that would have been allowed,
    /// Bump and Point. The row for the setter expects only that the name was found, without the
    /// words "not marked".
    /// </summary>
    [Theory]
    [InlineData("an unmarked operation of the game", "Unmarked", "but \"Unmarked\" is not marked for scenes")]
    [InlineData("an inherited engine method", "StartCoroutine", "but \"StartCoroutine\" is not marked for scenes")]
    [InlineData("another inherited engine method", "StopAllCoroutines", "but \"StopAllCoroutines\" is not marked for scenes")]
    [InlineData("a method of object", "GetHashCode", "but \"GetHashCode\" is not marked for scenes")]
    [InlineData("a property's setter", "set_enabled", "found \"set_enabled\"")]
    public void A_call_reaches_only_operations_marked_for_scenes(string why, string method, string expected)
    {
        var e = LoadBad("'onHit': [{'kind': 'Call', 'Component': 'TrustProbe', 'Method': '" + method + "'}]");

        Assert.True(e.JsonPath == "$.objects[0].components[0].onHit[0].Method", $"{why}: {e.Message}");
        Assert.True(e.Expected.Contains("expected an operation of TrustProbe marked for scenes (Bump, Point), " + expected), $"{why}: {e.Message}");
    }

    [Fact]
    public void A_call_made_in_code_reaches_only_marked_operations_too()
    {
        var w = new World();
        var lines = new List<string>();
        w.AddLogSink(lines.Add);
        var o = w.CreateObject("A");
        var probe = o.AddComponent<TrustProbe>();
        // The loader never sees this hook, so the refusal has to come when it fires. It must be
        // logged and not thrown, or the Bump on the next line would not run.
        new FeedbackHook(new CallReaction { Target = o, Component = "TrustProbe", Method = "Unmarked" }).Fire();
        new FeedbackHook(new CallReaction { Target = o, Component = "TrustProbe", Method = "Bump", Args = new object[] { 3 } }).Fire();

        // Exactly 3 shows that Unmarked did not run: it would have set total to -1, and Bump would
        // then have made it 2.
        Assert.Equal(3, probe.total);
        Assert.Contains(lines, l => l.Contains("call TrustProbe.Unmarked") && l.Contains("marked for scenes"));
    }

    [Fact]
    public void A_kind_names_only_public_hand_written_classes()
    {
        var machine = LoadBad("'lease': {'kind': '" + StateMachineOf("Blink") + "'}");
        Assert.Equal("$.objects[0].components[0].lease.kind", machine.JsonPath);
        Assert.Contains("expected a kind of IDisposable", machine.Expected);

        // HiddenReaction derives from Reaction and so fits the hook's list; being private is what
        // rules it out.
        var hidden = LoadBad("'onHit': [{'kind': 'HiddenReaction'}]");
        Assert.Equal("$.objects[0].components[0].onHit[0].kind", hidden.JsonPath);
        Assert.Contains("found \"HiddenReaction\"", hidden.Expected);

        // Written out in full because LoadBad always uses TrustProbe as the component type, and
        // here the type itself is the bad value.
        var type = Assert.Throws<ContentException>(() => new ContentLoader(folders.CopyWith(("scenes/Bad.json",
            Json("{'objects': [{'components': [{'type': '" + StateMachineOf("Blink") + "'}]}]}"))), typeof(TrustProbe).Assembly).CheckScene("Bad"));
        Assert.Equal("$.objects[0].components[0].type", type.JsonPath);
    }

    [Fact]
    public void A_bound_call_fires_without_allocating()
    {
        var dir = folders.CopyWith(("scenes/Calls.json", Json(@"{'objects': [{'name': 'A', 'components': [{'type': 'TrustProbe',
            'onHit': [{'kind': 'Call', 'Component': 'TrustProbe', 'Method': 'Bump', 'Args': [2]},
                      {'kind': 'Call', 'Component': 'TrustProbe', 'Method': 'Point', 'Args': ['$event']}]}]}]}")));
        var w = new World();
        var roots = new ContentLoader(dir, typeof(TrustProbe).Assembly).BuildScene("Calls", w);
        var probe = roots[0].GetComponent<TrustProbe>();
        var bump = probe.onHit.Reactions[0];
        var point = probe.onHit.Reactions[1];
        var pointer = new PointerEventData { Position = new Vector2(4, 5) };
        // One run of each before measuring, so that work done only on the first call is not
        // counted.
        bump.Run(probe.onHit, null);
        point.Run(probe.onHit, pointer);

        // This counter covers the current thread only, so tests running on other threads do not
        // disturb it. Keep anything that allocates, assertions included, out of the stretch
        // between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            bump.Run(probe.onHit, null);
            point.Run(probe.onHit, pointer);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // One run before the loop and 1000 in it, each adding 2, make 2002.
        Assert.Equal(2 * 1001, probe.total);
        Assert.Equal(new Vector2(4, 5), probe.lastPointer);
    }

    [Fact]
    public void Event_data_that_does_not_fit_is_reported_and_not_passed()
    {
        var w = new World();
        var lines = new List<string>();
        w.AddLogSink(lines.Add);
        var o = w.CreateObject("A");
        var probe = o.AddComponent<TrustProbe>();
        // EventData marks the argument that takes whatever the event passes. Here that is a
        // string, while Point needs a PointerEventData.
        var call = new CallReaction { Target = o, Component = "TrustProbe", Method = "Point", Args = new[] { CallReaction.EventData } };
        // Run without a hook: the reaction has its own Target, so the call does not need the
        // hook's object.
        call.Run(null, "not a pointer");

        // Still the field's starting value, so Point was not called at all, not even with null.
        Assert.Equal(Vector2.Zero, probe.lastPointer);
        Assert.Contains(lines, l => l.Contains("call TrustProbe.Point: the event data (String) does not fit"));
    }
}
