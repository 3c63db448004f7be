using System.Numerics;

namespace Skyfuse.Engine;

/// <summary>
/// Renderers that stand still until their owner moves them all at once, as a prop field's props do between two
/// renewals. The group splits them into square chunks of the ground (<see cref="ChunkSize"/> a side, laid out from
/// <see cref="Origin"/>), and the host may draw each chunk as a few merged meshes instead of one draw per renderer.
/// </summary>
/// <remarks>
/// A member leaves by itself when it stops standing still or stops looking as it did when it joined: when its
/// transform (or an ancestor's) is moved by code, its model or its material array is replaced, its glow, rim or
/// draw-on-top changes, or it is disabled, deactivated or destroyed. From then on it is drawn on its own like any
/// renderer. Each chunk's <see cref="StaticChunk.Version"/> changes whenever its members do, and only then: that
/// is when the host rebuilds the chunk's meshes. A material object edited in place is not seen here; the host
/// compares looks and calls <see cref="MeshRenderer.LeaveStatic"/> when one differs.
/// </remarks>
public sealed class StaticGroup
{
    readonly List<StaticChunk> chunks = new();
    readonly List<MeshRenderer> found = new();
    RenderWorld render;
    int count;

    /// <param name="chunkSize">The side of a chunk, in world units.</param>
    public StaticGroup(float chunkSize)
    {
        ChunkSize = float.IsFinite(chunkSize) && chunkSize > 0f ? chunkSize : 1f;
    }

    /// <summary>The side of a chunk: small enough that a chunk out of view is left out, large enough that a
    /// frame draws few of them.</summary>
    public float ChunkSize { get; }

    /// <summary>Where the chunks' grid starts; a field sets it to its centre when it renews, so its chunks
    /// cover the same cells of the field each time.</summary>
    public Vector3 Origin { get; set; }

    /// <summary>The chunks made so far; emptied ones are kept for the next members (their host meshes with them).</summary>
    public IReadOnlyList<StaticChunk> Chunks => chunks;

    /// <summary>Renderers in the group now.</summary>
    public int Count => count;

    /// <summary>Adds every renderer of the object and of its children that can be merged.</summary>
    public void Add(GameObject obj)
    {
        if (!obj.Exists()) return;
        found.Clear();
        obj.GetComponentsInChildren(found);
        for (int i = 0; i < found.Count; i++) Add(found[i]);
        found.Clear();
    }

    /// <summary>Adds a renderer as it stands now; false when it cannot be merged (not active and enabled, outside
    /// any world, rimmed, drawn on top, glowing by code, or on a body or an animated model), and it is then drawn
    /// on its own. A member of another
    /// group moves to this one; one already here is put in the chunk where it stands now.</summary>
    public bool Add(MeshRenderer r)
    {
        if (r == null) return false;
        r.LeaveStatic();
        var w = r.GameObject?.World;
        if (w == null || !r.IsActiveAndEnabled || !MeshRenderer.Mergeable(r) || MovedByOthers(r.Transform)) return false;
        if (render != w.Render)
        {
            if (count > 0) return false;   // one group, one world
            render?.RemoveStaticGroup(this);
            render = w.Render;
        }
        if (count == 0) render.AddStaticGroup(this);
        var p = r.Transform.Position - Origin;
        int cx = (int)MathF.Floor(p.X / ChunkSize), cz = (int)MathF.Floor(p.Z / ChunkSize);
        ChunkAt(cx, cz).Join(r);
        count++;
        return true;
    }

    // Physics moves a body without the moves by code a member is watched for, and the host poses an animated
    // model after the frame's end: neither can stand still in a merged mesh, nor can anything riding on them.
    static bool MovedByOthers(Transform t)
    {
        for (; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Rigidbody>() != null || t.GameObject.GetComponent<Animator>() != null) return true;
        return false;
    }

    /// <summary>Takes a renderer out of the group; it is drawn on its own from then on.</summary>
    public void Remove(MeshRenderer r)
    {
        if (r?.staticChunk == null || r.staticChunk.Group != this) return;
        r.staticChunk.Leave(r);
        count--;
        if (count == 0) render?.RemoveStaticGroup(this);
    }

    /// <summary>Lets every member go (a field about to renew).</summary>
    public void Clear()
    {
        for (int i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            while (c.members.Count > 0) c.Leave(c.members[c.members.Count - 1]);
        }
        if (count > 0) render?.RemoveStaticGroup(this);
        count = 0;
    }

    StaticChunk ChunkAt(int cx, int cz)
    {
        StaticChunk empty = null;
        for (int i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            if (c.cellX == cx && c.cellZ == cz) return c;
            if (empty == null && c.members.Count == 0) empty = c;
        }
        // An emptied chunk takes the new cell: the chunks, and whatever the host keeps for them, stay as many as
        // the cells a field covers at once, however far it travels.
        empty ??= Made();
        empty.cellX = cx;
        empty.cellZ = cz;
        return empty;
    }

    StaticChunk Made()
    {
        var c = new StaticChunk(this);
        chunks.Add(c);
        return c;
    }

    // Scene loads drop every group's members without telling the renderers one by one.
    internal void Forget()
    {
        for (int i = 0; i < chunks.Count; i++) chunks[i].ForgetMembers();
        count = 0;
        render = null;
    }

    /// <summary>Found at the end of each frame, after members that moved have left: which chunks the view sees.</summary>
    internal void UpdateVisibility(in ViewVolume view, int radiiVersion)
    {
        for (int i = 0; i < chunks.Count; i++) chunks[i].UpdateVisibility(view, radiiVersion);
    }
}

/// <summary>One square of a <see cref="StaticGroup"/>: the members standing in it, and a sphere and a box round them all.</summary>
public sealed class StaticChunk
{
    internal readonly List<MeshRenderer> members = new();
    internal int cellX, cellZ;
    bool boundsStale = true;
    int boundsRadii = -1;
    Vector3 center, halfSize;
    float radius;

    internal StaticChunk(StaticGroup group) { Group = group; }

    public StaticGroup Group { get; }
    public IReadOnlyList<MeshRenderer> Members => members;

    /// <summary>Changes whenever a member joins or leaves, and at no other time.</summary>
    public int Version { get; private set; }

    /// <summary>Whether the live camera saw the chunk's sphere at the end of the last frame.</summary>
    public bool IsVisible { get; private set; }

    /// <summary>A sphere holding every member's bounding sphere (as of the last frame's end).</summary>
    public Vector3 Center { get { RefreshBounds(); return center; } }
    public float Radius { get { RefreshBounds(); return radius; } }
    /// <summary>Half the sizes of the box round every member's sphere, about <see cref="Center"/>.</summary>
    public Vector3 HalfSize { get { RefreshBounds(); return halfSize; } }

    /// <summary>Whatever the host keeps for this chunk (its merged meshes); the engine never reads it.</summary>
    public object HostState { get; set; }

    internal void Join(MeshRenderer r)
    {
        r.staticChunk = this;
        r.staticIndex = members.Count;
        r.NoteStaticState();
        members.Add(r);
        Changed();
    }

    internal void Leave(MeshRenderer r)
    {
        int i = r.staticIndex;
        int last = members.Count - 1;
        members[i] = members[last];
        members[i].staticIndex = i;
        members.RemoveAt(last);
        r.staticChunk = null;
        r.staticIndex = -1;
        Changed();
    }

    void Changed()
    {
        Version++;
        boundsStale = true;
        if (members.Count == 0) IsVisible = false;
    }

    internal void ForgetMembers()
    {
        for (int i = 0; i < members.Count; i++) { members[i].staticChunk = null; members[i].staticIndex = -1; }
        members.Clear();
        Changed();
    }

    internal void UpdateVisibility(in ViewVolume view, int radiiVersion)
    {
        if (members.Count == 0) { IsVisible = false; return; }
        if (boundsRadii != radiiVersion) { boundsRadii = radiiVersion; boundsStale = true; }
        RefreshBounds();
        // The box is the tighter of the two at the view's sides (a field is flat), the sphere where the box's corners stick out.
        IsVisible = view.Exists && view.Contains(center, radius) && view.ContainsBox(center, halfSize);
    }

    void RefreshBounds()
    {
        if (!boundsStale) return;
        boundsStale = false;
        if (members.Count == 0) { center = default; halfSize = default; radius = 0f; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < members.Count; i++)
        {
            var p = members[i].Transform.Position;
            float r = members[i].WorldBoundsRadius;
            min = Vector3.Min(min, p - new Vector3(r));
            max = Vector3.Max(max, p + new Vector3(r));
        }
        center = (min + max) * 0.5f;
        halfSize = (max - min) * 0.5f;
        float reach = 0f;
        for (int i = 0; i < members.Count; i++)
            reach = MathF.Max(reach, Vector3.Distance(members[i].Transform.Position, center) + members[i].WorldBoundsRadius);
        radius = reach;
    }
}
