using System.Reflection;

namespace Skyfuse.Engine;

/// <summary>
/// The classes content may name: components by "type" and subclasses (reactions, for instance) by "kind",
/// found by reflection in the engine's assembly and in the assemblies the loader is given. Only public classes
/// someone wrote are offered: compiler-made ones (closures, iterators, state machines) and private helpers are
/// not content's to make.
/// </summary>
internal sealed class ContentTypes
{
    readonly List<Type> all = new();
    readonly Dictionary<string, List<Type>> components = new(StringComparer.Ordinal);
    readonly Dictionary<Type, List<Type>> subclassCache = new();
    readonly List<ISceneRequirement> requirements = new();

    public ContentTypes(IEnumerable<Assembly> assemblies)
    {
        var seen = new HashSet<Assembly>();
        foreach (var a in new[] { typeof(ContentTypes).Assembly }.Concat(assemblies ?? Enumerable.Empty<Assembly>()))
        {
            if (a == null || !seen.Add(a)) continue;
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray(); }
            foreach (var t in types)
            {
                if (t.IsAbstract && !t.IsInterface && t.IsSealed) continue; // static classes
                if (t.ContainsGenericParameters || !IsHandWrittenPublic(t)) continue;
                all.Add(t);
                if (!t.IsAbstract && !t.IsInterface && typeof(ISceneRequirement).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
                    requirements.Add((ISceneRequirement)Activator.CreateInstance(t));
                if (!t.IsAbstract && typeof(Component).IsAssignableFrom(t) && t != typeof(Transform))
                {
                    Index(components, t.Name, t);
                    if (t.FullName != null && t.FullName != t.Name) Index(components, t.FullName.Replace('+', '.'), t);
                }
            }
        }
    }

    static bool IsHandWrittenPublic(Type t)
    {
        if (!t.IsVisible || t.Name.Contains('<') || t.Name.Contains('>')) return false;
        for (var x = t; x != null; x = x.DeclaringType)
            if (x.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) return false;
        return true;
    }

    static void Index(Dictionary<string, List<Type>> d, string key, Type t)
    {
        if (!d.TryGetValue(key, out var l)) d[key] = l = new List<Type>();
        if (!l.Contains(t)) l.Add(t);
    }

    /// <summary>What the game requires of its kinds of scene, one of each requirement class.</summary>
    public IReadOnlyList<ISceneRequirement> SceneRequirements => requirements;

    public IEnumerable<string> ComponentNames => components.Where(kv => !kv.Key.Contains('.')).Select(kv => kv.Key);

    /// <summary>Every component class content may name.</summary>
    public IEnumerable<Type> ComponentTypes => components.Values.SelectMany(l => l).Distinct();

    /// <summary>The names content may give a component class: its own while no other class shares it, and its full name.</summary>
    public IEnumerable<string> NamesOf(Type t)
    {
        if (components.TryGetValue(t.Name, out var l) && l.Count == 1) yield return t.Name;
        var full = t.FullName?.Replace('+', '.');
        if (full != null && full != t.Name && components.ContainsKey(full)) yield return full;
    }

    /// <summary>A component class by its name (or full name when two share one).</summary>
    public Type Component(string name, string path)
    {
        if (name == "Transform")
            throw new BindError(path, "expected a component type, found \"Transform\" (an object's transform is set with \"position\", \"rotation\" and \"scale\")");
        if (components.TryGetValue(name, out var l))
        {
            if (l.Count == 1) return l[0];
            throw new BindError(path, $"expected one component type, but {JsonText.Quote(name)} names several: {JsonText.List(l.Select(t => t.FullName.Replace('+', '.')))} (write the full name)");
        }
        throw new BindError(path, $"expected a component type, found {JsonText.Quote(name)}{JsonText.Hint(name, ComponentNames)}");
    }

    /// <summary>Concrete classes that can stand where <paramref name="baseType"/> is declared.</summary>
    public List<Type> ConcreteKindsOf(Type baseType)
    {
        if (subclassCache.TryGetValue(baseType, out var l)) return l;
        l = all.Where(t => !t.IsAbstract && !t.IsInterface && baseType.IsAssignableFrom(t)).ToList();
        subclassCache[baseType] = l;
        return l;
    }

    /// <summary>
    /// The class a "kind" names: its class name, or the class name without the base's name at its end
    /// ("SetActive" for SetActiveReaction), or its full name.
    /// </summary>
    public Type Kind(Type baseType, string kind, string path)
    {
        var kinds = ConcreteKindsOf(baseType);
        var matches = kinds.Where(t => t.Name == kind || t.Name == kind + baseType.Name || (t.FullName != null && t.FullName.Replace('+', '.') == kind)).ToList();
        if (matches.Count == 1) return matches[0];
        if (matches.Count > 1)
        {
            var exact = matches.Where(t => t.Name == kind).ToList();
            if (exact.Count == 1) return exact[0];
            throw new BindError(path, $"expected one kind of {baseType.Name}, but {JsonText.Quote(kind)} names several: {JsonText.List(matches.Select(t => t.FullName.Replace('+', '.')))} (write the full name)");
        }
        var names = kinds.Select(t => ShortKind(baseType, t)).OrderBy(s => s, StringComparer.Ordinal).ToList();
        throw new BindError(path, $"expected a kind of {baseType.Name} ({JsonText.List(names, 40)}), found {JsonText.Quote(kind)}{JsonText.Hint(kind, names)}");
    }

    public static string ShortKind(Type baseType, Type t)
        => t.Name.Length > baseType.Name.Length && t.Name.EndsWith(baseType.Name, StringComparison.Ordinal) ? t.Name[..^baseType.Name.Length] : t.Name;
}
