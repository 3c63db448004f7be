using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace Skyfuse.Engine;

/// <summary>How a copy treats one kind of field, decided from the field's type once and compiled.</summary>
internal static class CopyRule
{
    /// <summary>Held while any plan is built: plans build one another, so one lock keeps them from waiting in a circle.</summary>
    public static readonly object Building = new();

    /// <summary>What a copy of <paramref name="t"/> carries: the type's designer data, the one list the loader binds too.</summary>
    public static IEnumerable<FieldInfo> CarriedFields(Type t) => ContentMembers.Of(t).Carried;

    public static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    static readonly Dictionary<Type, bool> plain = new();

    /// <summary>A value with no reference anywhere inside: copying its bits copies it.</summary>
    public static bool IsPlain(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer) return true;
        if (!t.IsValueType) return false;
        lock (plain)
        {
            if (plain.TryGetValue(t, out var p)) return p;
            p = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).All(f => IsPlain(f.FieldType));
            plain[t] = p;
            return p;
        }
    }

    /// <summary>Why a class cannot be copied as a data object, or null when it can.</summary>
    public static string WhyNotData(Type t)
    {
        if (typeof(Delegate).IsAssignableFrom(t)) return "a delegate (code, not data)";
        if (typeof(MemberInfo).IsAssignableFrom(t) || typeof(Assembly).IsAssignableFrom(t)) return "a piece of reflection";
        if (t == typeof(World) || typeof(ContentLoader).IsAssignableFrom(t)) return "engine machinery";
        if (typeof(IEnumerable).IsAssignableFrom(t)) return "a collection other than a list or an array";
        if (t.IsAbstract || t.IsInterface) return "abstract, so what to make is not known";
        if (t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
            return "a class with no constructor without parameters";
        return null;
    }

    public static InvalidOperationException Refusal(Type owner, string field, Type type, string why)
        => new($"A copy of {owner.Name} cannot carry {owner.Name}.{field}: {Name(type)} is {why}. " +
               "Make the field runtime state (not public, not [Designer]) or mark it [Shared] so every copy holds the same one.");

    public static string Name(Type t)
    {
        if (t.IsArray) return Name(t.GetElementType()) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        if (!t.IsGenericType) return t.Name;
        var n = t.Name;
        int tick = n.IndexOf('`');
        return (tick > 0 ? n[..tick] : n) + "<" + string.Join(", ", t.GetGenericArguments().Select(Name)) + ">";
    }

    // ---- building the expressions ---------------------------------------------------------------------

    static readonly MethodInfo mapObject = typeof(CopyMap).GetMethod(nameof(CopyMap.Object));
    static readonly MethodInfo mapComponent = typeof(CopyMap).GetMethod(nameof(CopyMap.Component));
    static readonly MethodInfo mapMaterial = typeof(CopyMap).GetMethod(nameof(CopyMap.Material));
    static readonly MethodInfo mapMesh = typeof(CopyMap).GetMethod(nameof(CopyMap.Mesh));
    static readonly MethodInfo mapHook = typeof(CopyMap).GetMethod(nameof(CopyMap.Hook));
    static readonly MethodInfo mapData = typeof(CopyMap).GetMethod(nameof(CopyMap.Data));
    static readonly MethodInfo mapAny = typeof(CopyMap).GetMethod(nameof(CopyMap.Any));
    static readonly MethodInfo mapArray = typeof(CopyMap).GetMethod(nameof(CopyMap.Array));
    static readonly MethodInfo mapList = typeof(CopyMap).GetMethod(nameof(CopyMap.List));
    static readonly MethodInfo mapFill = typeof(CopyMap).GetMethod(nameof(CopyMap.Fill));

    /// <summary>
    /// The copy of <paramref name="value"/> (of type <paramref name="t"/>), or null when its bits are its copy.
    /// Throws when the type cannot be copied soundly.
    /// </summary>
    /// <param name="fresh">The field of the new instance, whose constructor may already have made an empty list or
    /// hook the copy can fill rather than replace (null for an element of a list or array).</param>
    public static Expression CopyOf(Expression value, Type t, Expression map, Expression owner, Type declaring, string field, Expression fresh = null)
    {
        if (IsPlain(t) || t == typeof(string)) return null;
        if (t == typeof(GameObject)) return Expression.Call(map, mapObject, value);
        if (typeof(Component).IsAssignableFrom(t))
            return Expression.Convert(Expression.Call(map, mapComponent, Expression.Convert(value, typeof(Component))), t);
        if (t == typeof(Material)) return Expression.Call(map, mapMaterial, value);
        if (t == typeof(Mesh)) return Expression.Call(map, mapMesh, value);
        if (t == typeof(FeedbackHook)) return Expression.Call(map, mapHook, value, owner, fresh ?? Expression.Constant(null, t));
        if (t == typeof(object)) return Expression.Call(map, mapAny, value, owner);
        if (t.IsArray)
        {
            if (t.GetArrayRank() != 1) throw Refusal(declaring, field, t, "an array of more than one dimension");
            var e = t.GetElementType();
            ValueCopy.Check(e, declaring, field);
            return Expression.Call(map, mapArray.MakeGenericMethod(e), value, owner);
        }
        if (IsList(t))
        {
            var e = t.GetGenericArguments()[0];
            ValueCopy.Check(e, declaring, field);
            return Expression.Call(map, mapList.MakeGenericMethod(e), value, owner, fresh ?? Expression.Constant(null, t));
        }
        if (t.IsValueType) return StructCopy(value, t, map, owner, declaring, field);
        if (t.IsAbstract || t.IsInterface)
        {
            if (typeof(Delegate).IsAssignableFrom(t) || typeof(IEnumerable).IsAssignableFrom(t))
                throw Refusal(declaring, field, t, WhyNotData(t) ?? "not data");
            // What is made depends on what the field holds; that type is checked at its first copy.
            return Expression.Convert(Expression.Call(map, mapData, value, owner, Expression.Constant($"{declaring.Name}.{field}")), t);
        }
        var why = WhyNotData(t);
        if (why != null) throw Refusal(declaring, field, t, why);
        DataCopy.Prepare(t);
        return Expression.Convert(Expression.Call(map, mapData, value, owner, Expression.Constant($"{declaring.Name}.{field}")), t);
    }

    /// <summary>The copy of a field into <paramref name="to"/>: an assignment, or filling a read-only list.</summary>
    public static Expression CopyField(FieldInfo f, Expression from, Expression to, Expression map, Expression owner, Type declaring)
    {
        var src = Expression.Field(from, f);
        var dst = Expression.Field(to, f);
        if (f.IsDefined(typeof(SharedAttribute))) return Expression.Assign(dst, src);
        if (f.IsInitOnly)
        {
            var e = f.FieldType.GetGenericArguments()[0];
            ValueCopy.Check(e, declaring, f.Name);
            return Expression.Call(map, mapFill.MakeGenericMethod(e), src, dst, owner);
        }
        var copy = CopyOf(src, f.FieldType, map, owner, declaring, f.Name, dst);
        return Expression.Assign(dst, copy ?? src);
    }

    // A struct is a value: all of its fields come along, each reference in it remapped.
    static Expression StructCopy(Expression value, Type t, Expression map, Expression owner, Type declaring, string field)
    {
        var v = Expression.Variable(t, "s");
        var body = new List<Expression> { Expression.Assign(v, value) };
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var copy = CopyOf(Expression.Field(v, f), f.FieldType, map, owner, declaring, field + "." + f.Name);
            if (copy == null) continue;
            if (f.IsInitOnly) throw Refusal(declaring, field, t, $"a struct whose read-only field {f.Name} holds a reference");
            body.Add(Expression.Assign(Expression.Field(v, f), copy));
        }
        body.Add(v);
        return Expression.Block(t, new[] { v }, body);
    }
}

/// <summary>How one element of a list or array is copied (null: its bits are its copy).</summary>
internal static class ValueCopy<T>
{
    static Func<T, CopyMap, Component, T> copy;
    static volatile bool built;

    public static Func<T, CopyMap, Component, T> Copy
    {
        get
        {
            if (!built) Build();
            return copy;
        }
    }

    static void Build()
    {
        lock (CopyRule.Building)
        {
            if (built) return;
            var v = Expression.Parameter(typeof(T), "v");
            var map = Expression.Parameter(typeof(CopyMap), "map");
            var owner = Expression.Parameter(typeof(Component), "owner");
            var body = CopyRule.CopyOf(v, typeof(T), map, owner, ValueCopy.Declaring ?? typeof(T), ValueCopy.Field ?? "element");
            copy = body == null ? null : Expression.Lambda<Func<T, CopyMap, Component, T>>(body, v, map, owner).Compile();
            built = true;
        }
    }
}

internal static class ValueCopy
{
    // Names for a refusal raised while an element type's copy is first built.
    [ThreadStatic] internal static Type Declaring;
    [ThreadStatic] internal static string Field;

    /// <summary>Builds (once) how elements of <paramref name="e"/> are copied, so a refusal names this field.</summary>
    public static void Check(Type e, Type declaring, string field)
    {
        var (d, f) = (Declaring, Field);
        Declaring = declaring;
        Field = field + "[]";
        try { typeof(ValueCopy<>).MakeGenericType(e).GetProperty("Copy").GetValue(null); }
        catch (Exception ex)
        {
            for (var x = ex; x != null; x = x.InnerException)
                if (x is InvalidOperationException refusal) throw new InvalidOperationException(refusal.Message, refusal);
            throw;
        }
        finally { (Declaring, Field) = (d, f); }
    }
}

/// <summary>How a component type is made and its fields copied, compiled at its first copy.</summary>
internal sealed class ComponentCopy
{
    public readonly Func<Component> Make;
    public readonly Action<Component, Component, CopyMap> CopyFields;

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ComponentCopy> cache = new();

    ComponentCopy(Func<Component> make, Action<Component, Component, CopyMap> copy) { Make = make; CopyFields = copy; }

    public static ComponentCopy Of(Type t)
    {
        if (cache.TryGetValue(t, out var c)) return c;
        lock (CopyRule.Building)
        {
            if (cache.TryGetValue(t, out c)) return c;
            c = Build(t);
            cache[t] = c;
            return c;
        }
    }

    static ComponentCopy Build(Type t)
    {
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                   ?? throw new InvalidOperationException($"A copy of {t.Name} cannot be made: it has no constructor without parameters.");
        var make = Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();

        var from = Expression.Parameter(typeof(Component), "from");
        var to = Expression.Parameter(typeof(Component), "to");
        var map = Expression.Parameter(typeof(CopyMap), "map");
        var f = Expression.Variable(t, "f");
        var d = Expression.Variable(t, "d");
        var body = new List<Expression> { Expression.Assign(f, Expression.Convert(from, t)), Expression.Assign(d, Expression.Convert(to, t)) };
        foreach (var field in CopyRule.CarriedFields(t))
            body.Add(CopyRule.CopyField(field, f, d, map, to, t));
        var copy = Expression.Lambda<Action<Component, Component, CopyMap>>(Expression.Block(new[] { f, d }, body), from, to, map).Compile();
        return new ComponentCopy(make, copy);
    }
}

/// <summary>How a data object (a reaction, a class of designer values) is made and copied, compiled at its first copy.</summary>
internal sealed class DataCopy
{
    public readonly Func<object> Make;
    public readonly Action<object, object, CopyMap, Component> CopyFields;

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, DataCopy> cache = new();

    DataCopy(Func<object> make, Action<object, object, CopyMap, Component> copy) { Make = make; CopyFields = copy; }

    /// <param name="where">The field that holds it, for the message when it cannot be copied.</param>
    public static DataCopy Of(Type t, string where)
    {
        if (cache.TryGetValue(t, out var known)) return known;
        lock (CopyRule.Building)
        {
            if (cache.TryGetValue(t, out var c)) return c;
            var why = CopyRule.WhyNotData(t);
            if (why != null)
                throw new InvalidOperationException($"A copy cannot carry {where}: it holds a {CopyRule.Name(t)}, which is {why}. " +
                                                    "Make the field runtime state (not public, not [Designer]) or mark it [Shared] so every copy holds the same one.");
            c = Build(t);
            cache[t] = c;
            return c;
        }
    }

    static readonly HashSet<Type> preparing = new();

    /// <summary>Builds the plan of a field's own data type now, so a refusal inside it comes before a copy starts.</summary>
    public static void Prepare(Type t)
    {
        lock (CopyRule.Building)
        {
            if (!preparing.Add(t)) return;   // a data type that holds itself: its plan is on its way
            try { Of(t, t.Name); }
            finally { preparing.Remove(t); }
        }
    }

    static DataCopy Build(Type t)
    {
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        var make = Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(ctor), typeof(object))).Compile();
        var from = Expression.Parameter(typeof(object), "from");
        var to = Expression.Parameter(typeof(object), "to");
        var map = Expression.Parameter(typeof(CopyMap), "map");
        var owner = Expression.Parameter(typeof(Component), "owner");
        var f = Expression.Variable(t, "f");
        var d = Expression.Variable(t, "d");
        var body = new List<Expression> { Expression.Assign(f, Expression.Convert(from, t)), Expression.Assign(d, Expression.Convert(to, t)) };
        foreach (var field in CopyRule.CarriedFields(t))
            body.Add(CopyRule.CopyField(field, f, d, map, owner, t));
        body.Add(Expression.Empty());
        var copy = Expression.Lambda<Action<object, object, CopyMap, Component>>(Expression.Block(new[] { f, d }, body), from, to, map, owner).Compile();
        return new DataCopy(make, copy);
    }
}
