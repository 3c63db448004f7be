namespace Skyfuse.Engine;

/// <summary>
/// Removal waits for the end of the frame so nothing vanishes under a loop that is walking the scene; what was
/// asked to go reads as gone at once.
/// </summary>
public sealed partial class World
{
    readonly List<GameObject> destroyQueue = new();
    readonly List<Component> componentDestroyQueue = new();
    readonly List<(GameObject obj, double at)> delayedDestroy = new();

    internal void RequestDestroy(GameObject o, float delay)
    {
        if (o.removed || o.IsTemplate) return;
        if (delay > 0f)
        {
            delayedDestroy.Add((o, gameTime + delay));
            return;
        }
        if (o.destroyRequested) return;
        MarkDestroyRequested(o);
        destroyQueue.Add(o);
    }

    static void MarkDestroyRequested(GameObject o)
    {
        o.destroyRequested = true;
        var kids = o.Transform.children;
        for (int i = 0; i < kids.Count; i++) MarkDestroyRequested(kids[i].GameObject);
    }

    internal void RequestDestroy(Component c)
    {
        if (c.destroyRequested) return;
        c.destroyRequested = true;
        componentDestroyQueue.Add(c);
    }

    /// <summary>Whether a time set ahead has come: sums of frame times fall a hair short of the seconds asked for.</summary>
    internal static bool Reached(double now, double at) => now + 1e-6 >= at;

    /// <summary>End of frame: delayed removals whose time has come join this frame's, then all take effect.</summary>
    void ApplyDestroyRequests()
    {
        for (int i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (obj, at) = delayedDestroy[i];
            if (Reached(gameTime, at))
            {
                delayedDestroy.RemoveAt(i);
                if (!obj.removed && obj.world == this) { obj.destroyRequested = true; destroyQueue.Add(obj); }
            }
        }
        for (int i = 0; i < componentDestroyQueue.Count; i++) RemoveComponent(componentDestroyQueue[i]);
        componentDestroyQueue.Clear();
        for (int i = 0; i < destroyQueue.Count; i++) RemoveTree(destroyQueue[i]);
        destroyQueue.Clear();
        if (structureDirty) Compact();
    }

    void RemoveComponent(Component c)
    {
        var o = c.owner;
        if (o == null || o.removed) return;
        if (o.ActiveInHierarchy) DeactivateComponent(c);
        if (c is Behaviour b && b.awoken) { try { b.OnDestroy(); } catch (Exception e) { Report(b, e); } }
        try { c.EngineRemove(); } catch (Exception e) { Report(c, e); }
        o.components.Remove(c);
        structureDirty = true;
    }

    void RemoveTree(GameObject o)
    {
        if (o.removed) return;
        if (o.ActiveInHierarchy) DeactivateTree(o);
        RemoveSubtree(o);
        o.Transform.Parent?.children.Remove(o.Transform);
    }

    void RemoveSubtree(GameObject o)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.awoken) { try { b.OnDestroy(); } catch (Exception e) { Report(b, e); } }
        for (int i = 0; i < comps.Count; i++) { try { comps[i].EngineRemove(); } catch (Exception e) { Report(comps[i], e); } }
        o.removed = true;
        o.destroyRequested = true;
        structureDirty = true;
        var kids = o.Transform.children;
        for (int i = 0; i < kids.Count; i++) RemoveSubtree(kids[i].GameObject);
    }

    void ClearDestroyRequests()
    {
        destroyQueue.Clear();
        componentDestroyQueue.Clear();
        delayedDestroy.Clear();
    }
}
