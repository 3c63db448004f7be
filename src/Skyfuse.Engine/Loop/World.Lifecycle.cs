namespace Skyfuse.Engine;

/// <summary>
/// Switching objects and behaviours on and off, and the callbacks that go with it: Awake once at the first
/// activation, OnEnable/OnDisable in pairs, Start queued for the loop's next pending-starts point.
/// </summary>
public sealed partial class World
{
    List<Behaviour> pendingStart = new();
    List<Behaviour> startBuffer = new();
    List<GameObject> buildBatch = new();
    // Batches whose callbacks are running: a callback that copies something builds a batch of its own meanwhile.
    readonly Stack<List<GameObject>> spareBatches = new();
    int buildDepth;

    internal void OnComponentAdded(GameObject o, Component c)
    {
        if (o.IsTemplate) return;
        NoteComponentAdded(o);
        if (buildDepth > 0) return;
        if (c is Behaviour b) RegisterBehaviour(b);
        if (o.ActiveInHierarchy) ActivateComponent(c);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.owner == null || b.owner.IsTemplate || !b.owner.ActiveInHierarchy || b.owner.world != this) return;
        if (b.Enabled) Enable(b);
        else Disable(b);
    }

    void ActivateComponent(Component c)
    {
        if (!c.engineActive)
        {
            c.engineActive = true;
            try { c.EngineActivate(); } catch (Exception e) { Report(c, e); }
        }
        if (c is not Behaviour b) return;
        if (!b.awoken)
        {
            b.awoken = true;
            try { b.Awake(); } catch (Exception e) { Report(b, e); }
            if (!b.owner.ActiveInHierarchy) return;   // its Awake switched the object off again
        }
        Enable(b);
    }

    void DeactivateComponent(Component c)
    {
        if (c is Behaviour b)
        {
            if (b.coroutines != null && b.coroutines.Count > 0) Coroutines.StopAll(b);
            Disable(b);
        }
        if (c.engineActive)
        {
            c.engineActive = false;
            try { c.EngineDeactivate(); } catch (Exception e) { Report(c, e); }
        }
    }

    // An enabled behaviour on an active object: OnEnable unless it already had one, then a start if it never started.
    void Enable(Behaviour b)
    {
        if (!b.Enabled || b.destroyRequested) return;
        if (!b.enabledCalled)
        {
            b.enabledCalled = true;
            try { b.OnEnable(); } catch (Exception e) { Report(b, e); }
        }
        if (b.started || b.queuedForStart || !b.Enabled) return;   // OnEnable may have disabled it again
        b.queuedForStart = true;
        pendingStart.Add(b);
    }

    void Disable(Behaviour b)
    {
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        try { b.OnDisable(); } catch (Exception e) { Report(b, e); }
    }

    internal void ActivateTree(GameObject o)
    {
        o.SetActiveInHierarchyFlag(true);
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!o.ActiveInHierarchy) return;   // a callback switched it off again
            ActivateComponent(comps[i]);
        }
        var kids = o.Transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            if (!o.ActiveInHierarchy) return;
            var k = kids[i].GameObject;
            if (k.ActiveSelf && !k.ActiveInHierarchy && !k.removed) ActivateTree(k);
        }
    }

    internal void DeactivateTree(GameObject o)
    {
        o.SetActiveInHierarchyFlag(false);
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++) DeactivateComponent(comps[i]);
        var kids = o.Transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i].GameObject;
            if (k.ActiveInHierarchy) DeactivateTree(k);
        }
    }

    /// <summary>Builds objects in one batch: every object exists before any of their Awake runs.</summary>
    public void Build(Action build)
    {
        current = this;
        BeginBuild();
        try { build(); }
        finally { EndBuild(); }
    }

    /// <summary>Objects made until the matching <see cref="EndBuild"/> wait for their callbacks (a scene load or one instantiate).</summary>
    internal void BeginBuild() => buildDepth++;

    internal void EndBuild()
    {
        if (--buildDepth > 0) return;
        var batch = buildBatch;
        buildBatch = spareBatches.Count > 0 ? spareBatches.Pop() : new List<GameObject>();
        try { RunBatch(batch); }
        finally
        {
            batch.Clear();
            spareBatches.Push(batch);
        }
    }

    void RunBatch(List<GameObject> batch)
    {
        // Register everything first, so every behaviour of the batch is known before any Awake runs.
        foreach (var o in batch)
        {
            o.pendingBuild = false;
            foreach (var c in o.components)
                if (c is Behaviour b) RegisterBehaviour(b);
        }
        // Flags first: a scene's objects read as active (and can be found by tag) in every Awake. A batch lists
        // parents before their children, so a parent's flag is settled when its children are reached.
        foreach (var o in batch)
        {
            var p = o.Transform.Parent;
            bool parentActive = p == null || p.GameObject.ActiveInHierarchy;
            o.SetActiveInHierarchyFlag(!o.removed && o.ActiveSelf && parentActive);
        }
        foreach (var o in batch)
        {
            if (!o.ActiveInHierarchy) continue;
            var comps = o.components;
            for (int i = 0; i < comps.Count && o.ActiveInHierarchy; i++) ActivateComponent(comps[i]);
        }
    }

    /// <summary>The application was paused or resumed: every behaviour that has woken hears it, switched on or
    /// off, and the store is flushed.</summary>
    public void SetApplicationPaused(bool paused)
    {
        current = this;
        Paused = paused;
        foreach (var b in behaviours.ToArray())
        {
            // One that never woke has no state to keep, and one whose removal is asked for reads as gone.
            if (!b.kind.Pause || !b.awoken || b.destroyRequested || b.owner == null || b.owner.destroyRequested) continue;
            try { b.OnApplicationPause(paused); } catch (Exception e) { Report(b, e); }
        }
        Store.Flush();
    }
}
