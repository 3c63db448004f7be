using System.Reflection;

namespace Skyfuse.Engine;

/// <summary>One field or property that content sets, by its code name.</summary>
internal sealed class ContentMember
{
    public readonly string Name;
    public readonly Type Type;
    /// <summary>The values content may give it (none: any its type holds).</summary>
    public readonly RangeAttribute Range;
    /// <summary>A whole number holding one layer, written by the layer's name.</summary>
    public readonly bool IsLayer;
    readonly FieldInfo fieldInfo;
    readonly PropertyInfo property;

    public ContentMember(FieldInfo f) : this(f, f.FieldType) { fieldInfo = f; }
    public ContentMember(PropertyInfo p) : this(p, p.PropertyType) { property = p; }

    ContentMember(MemberInfo m, Type type)
    {
        Name = m.Name;
        Type = type;
        Range = ContentRanges.Of(m);
        IsLayer = type == typeof(int) && m.IsDefined(typeof(LayerAttribute));
    }

    public bool IsProperty => property != null;

    public object Get(object target) => fieldInfo != null ? fieldInfo.GetValue(target) : property.CanRead && property.GetMethod.IsPublic ? property.GetValue(target) : null;

    public void Set(object target, object value)
    {
        if (fieldInfo != null)
        {
            if (fieldInfo.IsInitOnly)
            {
                // A readonly list made by the constructor: content fills it rather than replacing it.
                var list = (System.Collections.IList)fieldInfo.GetValue(target);
                list.Clear();
                foreach (var item in (System.Collections.IList)value) list.Add(item);
                return;
            }
            fieldInfo.SetValue(target, value);
            return;
        }
        try { property.SetValue(target, value); }
        catch (TargetInvocationException e) when (e.InnerException != null) { throw e.InnerException; }
    }
}

/// <summary>
/// What content may set on a type: public fields, non-public fields marked [Designer] and public settable
/// properties, by their code names exactly. Members that exist but are closed to content are remembered too, so
/// a message can say why (private, runtime state, read-only).
/// </summary>
internal sealed class ContentMembers
{
    static readonly Dictionary<Type, ContentMembers> cache = new();

    readonly Dictionary<string, ContentMember> open = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> closed = new(StringComparer.Ordinal);
    public readonly Type Type;

    public static ContentMembers Of(Type t)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(t, out var m)) cache[t] = m = new ContentMembers(t);
            return m;
        }
    }

    ContentMembers(Type t)
    {
        Type = t;
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Most derived first, so a member that hides a base one wins.
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
        {
            foreach (var f in x.GetFields(declared))
            {
                if (open.ContainsKey(f.Name) || closed.ContainsKey(f.Name)) continue;
                if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                bool designer = f.IsDefined(typeof(DesignerAttribute));
                if (!f.IsPublic && !designer) { closed[f.Name] = "is not public and not marked [Designer]"; continue; }
                if (f.IsNotSerialized) { closed[f.Name] = "is runtime state ([NonSerialized]), not content"; continue; }
                if (f.IsInitOnly && !IsList(f.FieldType)) { closed[f.Name] = "is read-only"; continue; }
                open[f.Name] = new ContentMember(f);
            }
            foreach (var p in x.GetProperties(declared))
            {
                if (open.ContainsKey(p.Name) || closed.ContainsKey(p.Name)) continue;
                if (p.GetIndexParameters().Length > 0) continue;
                if (p.SetMethod == null || !p.SetMethod.IsPublic)
                {
                    if (p.GetMethod != null && p.GetMethod.IsPublic) closed[p.Name] = "can only be read";
                    continue;
                }
                open[p.Name] = new ContentMember(p);
            }
        }
    }

    static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    public IEnumerable<string> Names => open.Keys;

    public bool TryFind(string name, out ContentMember m) => open.TryGetValue(name, out m);

    public ContentMember Find(string name, string path)
    {
        if (open.TryGetValue(name, out var m)) return m;
        if (closed.TryGetValue(name, out var why))
            throw new BindError(path, $"expected a field of {Type.Name} that content can set, but {JsonText.Quote(name)} {why}");
        throw new BindError(path, $"expected a field of {Type.Name} that content can set, found {JsonText.Quote(name)}{JsonText.Hint(name, open.Keys)}");
    }
}
