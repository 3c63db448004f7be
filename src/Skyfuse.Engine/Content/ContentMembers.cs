using System.Reflection;

namespace Skyfuse.Engine;

/// <summary>One field or property that content sets, by its code name.</summary>
public sealed class ContentMember
{
    public readonly string Name;
    public readonly Type Type;
    /// <summary>The values content may give it (none: any its type holds).</summary>
    public readonly RangeAttribute Range;
    /// <summary>A whole number holding one layer, written by the layer's name.</summary>
    public readonly bool IsLayer;
    /// <summary>A text naming a model of the host's catalogue.</summary>
    public readonly bool IsModelName;
    readonly FieldInfo fieldInfo;
    readonly PropertyInfo property;

    internal ContentMember(FieldInfo f) : this(f, f.FieldType) { fieldInfo = f; }
    internal ContentMember(PropertyInfo p) : this(p, p.PropertyType) { property = p; }

    ContentMember(MemberInfo m, Type type)
    {
        Name = m.Name;
        Type = type;
        Range = ContentRanges.Of(m);
        IsLayer = type == typeof(int) && m.IsDefined(typeof(LayerAttribute));
        IsModelName = type == typeof(string) && m.IsDefined(typeof(ModelNameAttribute));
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
/// The one list of a type's designer data, read by the loader (what content may set) and by the copier (what a
/// copy carries), so the two can never disagree:
/// <list type="bullet">
/// <item>fields that are public or marked [Designer] (a read-only one only when it is a list the constructor
///   made, which content and copies fill): content sets them and copies carry them;</item>
/// <item>public properties with a public setter whose value lives in such a field: an auto-property, or one whose
///   designer field has its own name (radius for Radius, _enabled for Enabled). A property whose setter keeps
///   its value anywhere else (a body's velocity) is runtime state: every copy, a scene entering play included,
///   would start without it, so content may not set it;</item>
/// <item>fields marked [Shared]: not content's, but every copy holds the template's instance.</item>
/// </list>
/// Everything else, [NonSerialized] fields included, is runtime state: a copy starts with the constructor's.
/// Members that exist but are closed to content are remembered too, so a message can say why.
/// </summary>
public sealed class ContentMembers
{
    static readonly Dictionary<Type, ContentMembers> cache = new();
    const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    readonly Dictionary<string, ContentMember> open = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> closed = new(StringComparer.Ordinal);
    readonly List<FieldInfo> carried = new();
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
        // Most derived first, so a member that hides a base one wins.
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
        {
            foreach (var f in x.GetFields(Declared))
            {
                if (Carries(f)) carried.Add(f);
                if (open.ContainsKey(f.Name) || closed.ContainsKey(f.Name)) continue;
                if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                if (!IsDesigner(f)) { closed[f.Name] = f.IsNotSerialized ? "is runtime state ([NonSerialized]), not content" : "is not public and not marked [Designer]"; continue; }
                if (f.IsInitOnly && !IsList(f.FieldType)) { closed[f.Name] = "is read-only"; continue; }
                open[f.Name] = new ContentMember(f);
            }
            foreach (var p in x.GetProperties(Declared))
            {
                if (open.ContainsKey(p.Name) || closed.ContainsKey(p.Name)) continue;
                if (p.GetIndexParameters().Length > 0) continue;
                if (p.SetMethod == null || !p.SetMethod.IsPublic)
                {
                    if (p.GetMethod != null && p.GetMethod.IsPublic) closed[p.Name] = "can only be read";
                    continue;
                }
                if (StoreOf(p) == null) { closed[p.Name] = "is kept in runtime state: every copy of this object (a scene entering play too) would start without it"; continue; }
                open[p.Name] = new ContentMember(p);
            }
        }
    }

    /// <summary>Public or [Designer], and not [NonSerialized]: what a designer gives a field.</summary>
    static bool IsDesigner(FieldInfo f) => (f.IsPublic || f.IsDefined(typeof(DesignerAttribute))) && !f.IsNotSerialized;

    /// <summary>Designer values, the stores of the properties content sets, and references every copy shares.</summary>
    static bool Carries(FieldInfo f)
    {
        bool shared = f.IsDefined(typeof(SharedAttribute));
        if (!shared && !IsDesigner(f) && !IsAutoStore(f)) return false;
        if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)) && !IsAutoStore(f)) return false;
        // A read-only field is the constructor's; a read-only list it made is filled with the template's items.
        return !f.IsInitOnly || (IsList(f.FieldType) && !shared);
    }

    const string BackingSuffix = ">k__BackingField";

    // The field the compiler made for a public auto-property with a public setter.
    static bool IsAutoStore(FieldInfo f)
    {
        if (!f.Name.StartsWith('<') || !f.Name.EndsWith(BackingSuffix, StringComparison.Ordinal)) return false;
        var p = f.DeclaringType.GetProperty(f.Name[1..^BackingSuffix.Length], Declared);
        return p?.SetMethod != null && p.SetMethod.IsPublic;
    }

    /// <summary>The carried field a settable property keeps its value in, or null when it keeps it in runtime state.</summary>
    static FieldInfo StoreOf(PropertyInfo p)
    {
        var d = p.DeclaringType;
        var auto = d.GetField("<" + p.Name + BackingSuffix, Declared);
        if (auto != null) return auto;
        var camel = char.ToLowerInvariant(p.Name[0]) + p.Name[1..];
        foreach (var name in new[] { camel, "_" + camel })
            for (var x = d; x != null && x != typeof(object); x = x.BaseType)
            {
                var f = x.GetField(name, Declared);
                if (f != null) return Carries(f) && f.FieldType == p.PropertyType ? f : null;
            }
        return null;
    }

    static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    public IEnumerable<string> Names => open.Keys;

    /// <summary>What content may set, by name, in the order the type declares them (most derived first).</summary>
    public IEnumerable<ContentMember> Open => open.Values;

    /// <summary>The fields a copy carries (designer values, property stores, shared references).</summary>
    public IReadOnlyList<FieldInfo> Carried => carried;

    public bool TryFind(string name, out ContentMember m) => open.TryGetValue(name, out m);

    internal ContentMember Find(string name, string path)
    {
        if (open.TryGetValue(name, out var m)) return m;
        if (closed.TryGetValue(name, out var why))
            throw new BindError(path, $"expected a field of {Type.Name} that content can set, but {JsonText.Quote(name)} {why}");
        throw new BindError(path, $"expected a field of {Type.Name} that content can set, found {JsonText.Quote(name)}{JsonText.Hint(name, open.Keys)}");
    }
}
