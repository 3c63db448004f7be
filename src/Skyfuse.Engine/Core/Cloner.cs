/*
 * Copies an object tree in three passes that share one table from source part to copy.
 * CloneObjects first builds every object and component and records them, then CopyFields passes
 * field values through the table's Map, and last each copy gets EngineAfterClone. The first pass
 * must finish before fields are copied, because a field may refer to a part that comes later in
 * the tree.
 */
using System.Collections;
using System.Reflection;

namespace Skyfuse.Engine;

/// <summary>Maps parts of a source tree to the matching parts of its copy.</summary>
public interface ICloneMap
{
    /// <summary>The copy of a template-internal object or component, or the value itself when it points outside.</summary>
    object Map(object value);
}

/// <summary>Data that instantiate must copy deeply (hooks and their reactions, effect step lists).</summary>
public interface IDeepCopyable
{
    /// <summary>
    /// Map records the returned object, so a value held by two fields is cloned once and stays
    /// shared within the copy.
    /// </summary>
    object CloneWith(ICloneMap map);
}

/// <summary>
/// Instantiate's deep copy: the object tree, and every component's fields. References to parts of the
/// source tree point to the copy's parts; references outside stay as they are; lists and arrays are new.
/// Fields marked <see cref="NonSerializedAttribute"/> hold runtime state and are not copied.
/// </summary>
internal static class Cloner
{
    sealed class CloneTable : ICloneMap
    {
        /// <summary>
        /// Keys are compared by reference, so two distinct objects that count as equal still get a
        /// copy each.
        /// </summary>
        public readonly Dictionary<object, object> table = new(ReferenceEqualityComparer.Instance);

        public object Map(object v)
        {
            if (v == null) return null;
            if (table.TryGetValue(v, out var m)) return m;
            switch (v)
            {
                // Parts of the tree were found in the table above, so an object or component that
                // gets here lies outside it and keeps its reference.
                case GameObject or Component or string: return v;
                case IDeepCopyable c:
                    var copy = c.CloneWith(this);
                    table[v] = copy;
                    return copy;
                case Array a:
                    {
                        var et = a.GetType().GetElementType();
                        var na = Array.CreateInstance(et, a.Length);
                        if (et.IsValueType) Array.Copy(a, na, a.Length);
                        else for (int i = 0; i < a.Length; i++) na.SetValue(Map(a.GetValue(i)), i);
                        return na;
                    }
                // Only List<T> itself matches; other collections fall through to the default and
                // are passed on as they are.
                case IList l when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                    {
                        // The argument is a capacity: for a source of 3 items the new list has
                        // room for 3 but starts with Count 0.
                        var nl = (IList)Activator.CreateInstance(v.GetType(), l.Count);
                        foreach (var item in l) nl.Add(Map(item));
                        return nl;
                    }
                default: return v;
            }
        }
    }

    public static GameObject CloneTree(GameObject src, World world)
    {
        var map = new CloneTable();
        var pairs = new List<(Component from, Component to)>();
        var root = CloneObjects(src, world, null, map, pairs);
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        // A separate loop, so each component is called only when the fields of all the others are
        // in place.
        foreach (var (from, to) in pairs) to.EngineAfterClone(from);
        return root;
    }

    static GameObject CloneObjects(GameObject src, World world, GameObject parent, CloneTable map, List<(Component, Component)> pairs)
    {
        var o = new GameObject(src.Name, world, false)
        {
            Layer = src.Layer,
            SourcePath = src.SourcePath,
        };
        o.Tag = src.Tag;
        o.SetActiveSelfRaw(src.ActiveSelf);
        map.table[src] = o;
        // The new object already has its Transform, so it is mapped here and skipped in the
        // component loop, and CopyFields never sees it.
        map.table[src.Transform] = o.Transform;
        o.Transform.CopyLocalFrom(src.Transform);
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyRequested) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true);
            nc.owner = o;
            o.components.Add(nc);
            map.table[c] = nc;
            pairs.Add((c, nc));
        }
        foreach (var child in src.Transform.children)
        {
            if (child.GameObject.destroyRequested) continue;
            CloneObjects(child.GameObject, world, o, map, pairs);
        }
        return o;
    }

    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();
    /// <summary>
    /// FieldsOf stops below Behaviour, so this flag is copied by itself. Writing the field avoids
    /// the Enabled setter, which would notify the world.
    /// </summary>
    static readonly FieldInfo enabledField = typeof(Behaviour).GetField("_enabled", BindingFlags.Instance | BindingFlags.NonPublic);

    static FieldInfo[] FieldsOf(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            // Walks up one class at a time because GetFields on a derived type leaves out private
            // fields of its bases. Stopping at Behaviour and Component keeps engine state such as
            // owner and started out of the copy.
            for (var x = t; x != null && x != typeof(Behaviour) && x != typeof(Component) && x != typeof(object); x = x.BaseType)
                foreach (var fi in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (fi.IsNotSerialized) continue;
                    list.Add(fi);
                }
            f = list.ToArray();
            fieldCache[t] = f;
            return f;
        }
    }

    static void CopyFields(Component from, Component to, CloneTable map)
    {
        if (from is Behaviour fb) enabledField.SetValue(to, enabledField.GetValue(fb));
        foreach (var fi in FieldsOf(from.GetType()))
        {
            var v = fi.GetValue(from);
            object nv = fi.IsDefined(typeof(SharedAttribute)) ? v : map.Map(v);
            if (fi.IsInitOnly)
            {
                // Readonly collections made by the constructor: fill the copy's own instance instead.
                var mine = fi.GetValue(to);
                if (mine is IList ml && nv is IList nl && !ReferenceEquals(ml, nl) && mine is not Array)
                {
                    // The constructor may have added items: with 2 of its own and 3 from the
                    // source, the copy would end with 5 without this.
                    ml.Clear();
                    foreach (var item in nl) ml.Add(item);
                    continue;
                }
            }
            fi.SetValue(to, nv);
        }
    }
}
