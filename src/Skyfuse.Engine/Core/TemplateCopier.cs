namespace Skyfuse.Engine;

/// <summary>
/// The one way a tree of objects is copied: by instantiate, by a template placed in a scene, and when a checked
/// scene is made in a world.
/// <para>What a copy carries, for every component and every data object inside one:</para>
/// <list type="bullet">
/// <item>designer values: public fields, fields marked <see cref="DesignerAttribute"/> and public auto-properties
///   with a public setter (what content sets; a property with a setter of its own keeps its value in such a field);</item>
/// <item>references among them: to an object or component of the copied tree they point at the copy's part,
///   elsewhere they stay; a field marked <see cref="SharedAttribute"/> always stays;</item>
/// <item>runtime state never: every other field keeps what a fresh instance's constructor gives it (so does a
///   read-only field; a read-only list the constructor made is filled with the template's items).</item>
/// </list>
/// Lists, arrays, hooks, data objects, materials and meshes are new per copy (one copy each, however many fields
/// of the tree point at it), so a copy can change any of them without touching its template or its siblings;
/// structs are copied with their references remapped; hooks belong to the component that holds them. How each
/// type is copied is worked out once, at its first copy, and a field the copier cannot carry soundly stops that
/// copy with a message naming the type and the field.
/// </summary>
internal static class TemplateCopier
{
    /// <summary>Copies a tree into <paramref name="world"/>'s scene (or, with no world, into a new template tree).</summary>
    public static GameObject Copy(GameObject source, World world)
    {
        Prepare(source);
        var map = CopyMap.Rent();
        try
        {
            var root = CopyObjects(source, world, null, map);
            CopyComponents(map);
            return root;
        }
        finally { CopyMap.Return(map); }
    }

    /// <summary>Copies several trees as one, so references between them point into the copies.</summary>
    /// <param name="copies">When given, receives each component of the sources with its copy.</param>
    public static List<GameObject> CopyAll(IReadOnlyList<GameObject> sources, World world, Dictionary<Component, Component> copies = null)
    {
        for (int i = 0; i < sources.Count; i++) Prepare(sources[i]);
        var map = CopyMap.Rent();
        try
        {
            var roots = new List<GameObject>(sources.Count);
            for (int i = 0; i < sources.Count; i++) roots.Add(CopyObjects(sources[i], world, null, map));
            CopyComponents(map);
            if (copies != null) foreach (var (from, to) in map.Pairs) copies[from] = to;
            return roots;
        }
        finally { CopyMap.Return(map); }
    }

    // Every type's plan first, so a field that cannot be copied stops the copy before any of it exists.
    static void Prepare(GameObject src)
    {
        var comps = src.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is not Transform) ComponentCopy.Of(comps[i].GetType());
        var kids = src.Transform.children;
        for (int i = 0; i < kids.Count; i++) Prepare(kids[i].GameObject);
    }

    // Lists are made at their final size: a copy allocates its parts and nothing it throws away.
    static GameObject CopyObjects(GameObject src, World world, GameObject parent, CopyMap map)
    {
        var o = new GameObject(src.Name, world, world == null, src.components.Count)
        {
            Layer = src.Layer,
            SourcePath = src.SourcePath,
        };
        o.Tag = src.Tag;
        o.SetActiveSelfRaw(src.ActiveSelf);
        map.Add(src, o);
        map.Add(src.Transform, o.Transform);
        o.Transform.CopyLocalFrom(src.Transform);
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        var comps = src.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Transform || c.destroyRequested) continue;
            var nc = ComponentCopy.Of(c.GetType()).Make();
            nc.owner = o;
            o.components.Add(nc);
            map.Add(c, nc);
            map.Pairs.Add((c, nc));
        }
        var kids = src.Transform.children;
        o.Transform.ReserveChildren(kids.Count);
        for (int i = 0; i < kids.Count; i++)
        {
            if (kids[i].GameObject.destroyRequested) continue;
            CopyObjects(kids[i].GameObject, world, o, map);
        }
        return o;
    }

    // Fields are copied once every part of the tree has its copy, so references may point anywhere in it.
    static void CopyComponents(CopyMap map)
    {
        var pairs = map.Pairs;
        for (int i = 0; i < pairs.Count; i++)
        {
            var (from, to) = pairs[i];
            ComponentCopy.Of(from.GetType()).CopyFields(from, to, map);
        }
    }
}
