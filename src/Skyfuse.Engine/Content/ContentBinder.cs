using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Skyfuse.Engine;

/// <summary>Where a value is being read: the file and reference frame, the component it belongs to, the load's errors.</summary>
internal sealed class BindContext
{
    public ContentScope Scope;
    /// <summary>The component whose fields are being bound (hooks belong to it; a call without a target calls its object).</summary>
    public Component Owner;
    public ErrorList Errors;
    /// <summary>Throw at the first problem instead of collecting (used to try the overloads of a call).</summary>
    public bool Strict;

    public BindContext With(Component owner) => new() { Scope = Scope, Owner = owner, Errors = Errors, Strict = Strict };
    public BindContext AsStrict() => new() { Scope = Scope, Owner = Owner, Errors = Errors, Strict = true };
}

/// <summary>
/// Turns JSON values into the values of fields, by the field's type: numbers with range checks, bools, texts,
/// enums, vectors, colours, layer masks, references to objects, components and templates, lists, hooks and
/// their reactions, and nested plain data. Every problem names its JSON path and what was expected.
/// </summary>
internal sealed class ContentBinder
{
    readonly ContentTypes types;
    readonly Layers layers;
    readonly Func<string, string, BindContext, GameObject> templateRoot;

    public ContentBinder(ContentTypes types, Layers layers, Func<string, string, BindContext, GameObject> templateRoot)
    {
        this.types = types;
        this.layers = layers;
        this.templateRoot = templateRoot;
    }

    public ContentTypes Types => types;
    public Layers Layers => layers;

    static BindError Expected(string path, string what, JsonElement found)
        => new(path, $"expected {what}, found {JsonText.Found(found)}");

    // ---- objects with members --------------------------------------------------------------------

    /// <summary>Sets the members named in <paramref name="node"/> on <paramref name="target"/>, in the order written.</summary>
    public void BindMembers(object target, JsonElement node, string path, BindContext ctx, params string[] skip)
    {
        var members = ContentMembers.Of(target.GetType());
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in node.EnumerateObject())
        {
            var at = JsonText.Member(path, p.Name);
            try
            {
                if (!seen.Add(p.Name)) throw new BindError(at, $"expected each name once in an object, found {JsonText.Quote(p.Name)} again");
                if (Array.IndexOf(skip, p.Name) >= 0) continue;
                var m = members.Find(p.Name, at);
                object existing = null;
                try { existing = m.Get(target); } catch { /* a getter that fails just gives no starting value */ }
                var value = Read(p.Value, m.Type, at, ctx, existing);
                try { m.Set(target, value); }
                catch (Exception e) when (e is not BindError)
                {
                    throw new BindError(at, $"expected a value {target.GetType().Name}.{m.Name} accepts, but setting it failed: {e.Message}");
                }
            }
            catch (BindError e) when (!ctx.Strict)
            {
                ctx.Errors.Add(ctx.Scope.File, e.Path, e.Message);
            }
        }
    }

    // ---- values ----------------------------------------------------------------------------------

    public object Read(JsonElement e, Type t, string path, BindContext ctx, object existing = null)
    {
        var under = Nullable.GetUnderlyingType(t);
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (!t.IsValueType || under != null) return null;
            throw Expected(path, Describe(t), e);
        }
        if (under != null) t = under;

        if (t == typeof(string))
            return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Expected(path, Describe(t), e);
        if (t == typeof(bool))
            return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Expected(path, Describe(t), e);
        if (t == typeof(float) || t == typeof(double)) return ReadReal(e, t, path);
        if (IsInteger(t)) return ReadInteger(e, t, path);
        if (t == typeof(char))
        {
            var s = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            return s is { Length: 1 } ? s[0] : throw Expected(path, Describe(t), e);
        }
        if (t.IsEnum) return ReadEnum(e, t, path);
        if (t == typeof(Vector2)) { var v = Numbers(e, 2, path, Describe(t)); return new Vector2(v[0], v[1]); }
        if (t == typeof(Vector3)) { var v = Numbers(e, 3, path, Describe(t)); return new Vector3(v[0], v[1], v[2]); }
        if (t == typeof(Vector4)) { var v = Numbers(e, 4, path, Describe(t)); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (t == typeof(Quaternion)) { var v = Numbers(e, 3, path, Describe(t)); return MathX.Euler(v[0], v[1], v[2]); }
        if (t == typeof(Color))
            return e.ValueKind == JsonValueKind.String && Color.TryParse(e.GetString(), out var c) ? c : throw Expected(path, Describe(t), e);
        if (t == typeof(LayerMask)) return ReadMask(e, path);
        if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t)) return ReadReference(e, t, path, ctx);
        if (t == typeof(FeedbackHook)) return ReadHook(e, path, ctx, existing);
        if (t.IsArray)
        {
            if (t.GetArrayRank() != 1) throw Unsupported(path, t);
            var et = t.GetElementType();
            var items = ReadItems(e, et, path, ctx, t);
            var a = Array.CreateInstance(et, items.Count);
            for (int i = 0; i < items.Count; i++) a.SetValue(items[i], i);
            return a;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var items = ReadItems(e, et, path, ctx, t);
            var l = (IList)Activator.CreateInstance(t, items.Count);
            foreach (var item in items) l.Add(item);
            return l;
        }
        if (!IsSettable(t)) throw Unsupported(path, t);
        if (t.IsInterface && e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out _))
            return ReadReference(e, t, path, ctx);
        return ReadData(e, t, path, ctx, existing);
    }

    static BindError Unsupported(string path, Type t)
        => new(path, $"expected nothing here: a field of type {Name(t)} cannot be set from content");

    static bool IsSettable(Type t)
    {
        if (t == typeof(object) || typeof(Delegate).IsAssignableFrom(t) || typeof(MemberInfo).IsAssignableFrom(t)) return false;
        if (t.IsPointer || t == typeof(IntPtr) || t == typeof(UIntPtr)) return false;
        if (typeof(IEnumerable).IsAssignableFrom(t)) return false; // other collections: dictionaries, sets
        if (t == typeof(World) || t.IsByRefLike) return false;
        return true;
    }

    List<object> ReadItems(JsonElement e, Type et, string path, BindContext ctx, Type listType)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected(path, Describe(listType), e);
        var items = new List<object>(e.GetArrayLength());
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            items.Add(Read(item, et, JsonText.Index(path, i), ctx));
            i++;
        }
        return items;
    }

    static bool IsInteger(Type t)
        => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(sbyte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong);

    static (decimal min, decimal max) RangeOf(Type t)
    {
        if (t == typeof(int)) return (int.MinValue, int.MaxValue);
        if (t == typeof(long)) return (long.MinValue, long.MaxValue);
        if (t == typeof(short)) return (short.MinValue, short.MaxValue);
        if (t == typeof(sbyte)) return (sbyte.MinValue, sbyte.MaxValue);
        if (t == typeof(byte)) return (byte.MinValue, byte.MaxValue);
        if (t == typeof(ushort)) return (ushort.MinValue, ushort.MaxValue);
        if (t == typeof(uint)) return (uint.MinValue, uint.MaxValue);
        return (ulong.MinValue, ulong.MaxValue);
    }

    static object ReadInteger(JsonElement e, Type t, string path)
    {
        var (min, max) = RangeOf(t);
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDecimal(out var d) && d == decimal.Truncate(d) && d >= min && d <= max)
            return Convert.ChangeType(d, t, System.Globalization.CultureInfo.InvariantCulture);
        throw Expected(path, Describe(t), e);
    }

    static object ReadReal(JsonElement e, Type t, string path)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && double.IsFinite(d))
        {
            if (t == typeof(double)) return d;
            if (Math.Abs(d) <= float.MaxValue) return (float)d;
        }
        throw Expected(path, Describe(t), e);
    }

    static float[] Numbers(JsonElement e, int n, string path, string what)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n) throw Expected(path, what, e);
        var r = new float[n];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
                throw Expected(JsonText.Index(path, i), "a number", item);
            r[i++] = (float)d;
        }
        return r;
    }

    static object ReadEnum(JsonElement e, Type t, string path)
    {
        bool flags = t.IsDefined(typeof(FlagsAttribute));
        var names = Enum.GetNames(t);
        var under = Enum.GetUnderlyingType(t);
        ulong all = 0;
        foreach (var v in Enum.GetValues(t)) all |= ToBits(v);

        ulong Named(string name, string at, JsonElement found)
        {
            var n = name.Trim();
            if (Array.IndexOf(names, n) < 0)
                throw new BindError(at, $"expected {Describe(t)}, found {JsonText.Found(found)}{JsonText.Hint(n, names)}");
            return ToBits(Enum.Parse(t, n));
        }

        ulong bits;
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                {
                    var s = e.GetString();
                    if (flags && s.Contains(',')) { bits = 0; foreach (var part in s.Split(',')) bits |= Named(part, path, e); }
                    else bits = Named(s, path, e);
                    break;
                }
            case JsonValueKind.Array when flags:
                {
                    bits = 0;
                    int i = 0;
                    foreach (var item in e.EnumerateArray())
                    {
                        var at = JsonText.Index(path, i++);
                        if (item.ValueKind != JsonValueKind.String) throw Expected(at, "the name of a " + t.Name, item);
                        bits |= Named(item.GetString(), at, item);
                    }
                    break;
                }
            case JsonValueKind.Number:
                {
                    object raw;
                    try { raw = ReadInteger(e, under, path); }
                    catch (BindError) { throw Expected(path, Describe(t), e); }
                    bits = ToBits(Enum.ToObject(t, raw));
                    bool ok = flags ? (bits & ~all) == 0 : Enum.IsDefined(t, Enum.ToObject(t, raw));
                    if (!ok) throw Expected(path, Describe(t), e);
                    break;
                }
            default:
                throw Expected(path, Describe(t), e);
        }
        return Enum.ToObject(t, bits);
    }

    static ulong ToBits(object enumValue)
    {
        var u = Convert.ChangeType(enumValue, Enum.GetUnderlyingType(enumValue.GetType()), System.Globalization.CultureInfo.InvariantCulture);
        return u switch
        {
            long l => unchecked((ulong)l),
            int i => unchecked((ulong)(long)i),
            short s => unchecked((ulong)(long)s),
            sbyte b => unchecked((ulong)(long)b),
            ulong ul => ul,
            uint ui => ui,
            ushort us => us,
            byte by => by,
            _ => 0,
        };
    }

    LayerMask ReadMask(JsonElement e, string path)
    {
        int Layer(JsonElement item, string at)
        {
            var name = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
            int i = name == null ? -1 : layers.IndexOf(name);
            if (i < 0) throw Expected(at, "the name of a layer (" + JsonText.List(LayerNames(), 32) + ")", item);
            return i;
        }
        switch (e.ValueKind)
        {
            case JsonValueKind.Number:
                return new LayerMask((int)ReadInteger(e, typeof(int), path));
            case JsonValueKind.String:
                return new LayerMask(1 << Layer(e, path));
            case JsonValueKind.Array:
                {
                    int v = 0, i = 0;
                    foreach (var item in e.EnumerateArray()) v |= 1 << Layer(item, JsonText.Index(path, i++));
                    return new LayerMask(v);
                }
            default:
                throw Expected(path, Describe(typeof(LayerMask)), e);
        }
    }

    public IEnumerable<string> LayerNames()
    {
        for (int i = 0; i < 32; i++)
        {
            var n = layers.NameOf(i);
            if (!string.IsNullOrEmpty(n)) yield return n;
        }
    }

    /// <summary>A layer by name or index, for an object's "layer".</summary>
    public int ReadLayer(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n) && n is >= 0 and < 32) return n;
        var name = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        int i = name == null ? -1 : layers.IndexOf(name);
        if (i >= 0) return i;
        var names = LayerNames().ToList();
        throw new BindError(path, $"expected a layer name ({JsonText.List(names, 32)}) or a number from 0 to 31, found {JsonText.Found(e)}{JsonText.Hint(name, names)}");
    }

    // ---- references ------------------------------------------------------------------------------

    object ReadReference(JsonElement e, Type t, string path, BindContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Expected(path, Describe(t), e);
        string key = null;
        JsonElement value = default;
        foreach (var p in e.EnumerateObject())
        {
            if (key != null || (p.Name != "ref" && p.Name != "template")) throw Expected(path, Describe(t), e);
            key = p.Name;
            value = p.Value;
        }
        if (key == null) throw Expected(path, Describe(t), e);
        var at = JsonText.Member(path, key);
        if (value.ValueKind != JsonValueKind.String)
            throw Expected(at, key == "ref" ? "the path of an object, in quotes" : "the name of a template, in quotes", value);
        var text = value.GetString();

        GameObject obj;
        string what;
        if (key == "ref")
        {
            obj = ctx.Scope.Resolve(text, at);
            what = JsonText.Quote(text);
        }
        else
        {
            obj = templateRoot(text, at, ctx);
            what = "template " + JsonText.Quote(text);
        }
        if (t == typeof(GameObject)) return obj;
        var c = obj.GetComponent(t);
        if (c != null) return c;
        var has = obj.Components.Select(x => x.GetType().Name);
        throw new BindError(at, $"expected an object with a {Name(t)}, but {what} has only {JsonText.List(has)}");
    }

    // ---- hooks and polymorphic data ----------------------------------------------------------------

    object ReadHook(JsonElement e, string path, BindContext ctx, object existing)
    {
        FeedbackHook hook;
        if (e.ValueKind == JsonValueKind.Array)
        {
            hook = new FeedbackHook();
            foreach (var r in ReadItems(e, typeof(Reaction), path, ctx, typeof(FeedbackHook)))
                if (r != null) hook.Reactions.Add((Reaction)r);
        }
        else if (e.ValueKind == JsonValueKind.Object)
        {
            hook = new FeedbackHook();
            BindMembers(hook, e, path, ctx);
        }
        else throw Expected(path, Describe(typeof(FeedbackHook)), e);
        hook.Owner = ctx.Owner;
        return hook;
    }

    object ReadData(JsonElement e, Type t, string path, BindContext ctx, object existing)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Expected(path, Describe(t), e);
        var members = ContentMembers.Of(t);
        var concrete = t;
        bool kindKey = e.TryGetProperty("kind", out var kindValue) && !members.Names.Contains("kind");
        if (kindKey)
        {
            var at = JsonText.Member(path, "kind");
            if (kindValue.ValueKind != JsonValueKind.String) throw Expected(at, $"the name of a kind of {t.Name}", kindValue);
            concrete = types.Kind(t, kindValue.GetString(), at);
        }
        else if (t.IsAbstract || t.IsInterface)
        {
            var names = types.ConcreteKindsOf(t).Select(k => ContentTypes.ShortKind(t, k)).OrderBy(s => s, StringComparer.Ordinal);
            throw Expected(path, $"a {t.Name} with a \"kind\" ({JsonText.List(names, 40)})", e);
        }

        object target;
        if (existing != null && existing.GetType() == concrete)
            target = concrete.IsValueType ? existing : memberwiseClone.Invoke(existing, null); // never edit a template's own copy
        else if (concrete.IsValueType)
            target = Activator.CreateInstance(concrete);
        else if (concrete.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null)
        {
            try { target = Activator.CreateInstance(concrete, nonPublic: true); }
            catch (TargetInvocationException ex) { throw new BindError(path, $"expected a {Name(concrete)} to be made, but its constructor failed: {ex.InnerException?.Message}"); }
        }
        else throw new BindError(path, $"expected nothing here: a {Name(concrete)} cannot be made from content (it has no constructor without parameters)");

        if (target is CallReaction call)
        {
            BindMembers(target, e, path, ctx, "kind", "Args");
            BindCall(call, e, path, ctx);
        }
        else BindMembers(target, e, path, ctx, kindKey ? new[] { "kind" } : Array.Empty<string>());
        return target;
    }

    static readonly MethodInfo memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic);

    // ---- calls -------------------------------------------------------------------------------------

    /// <summary>Finds the operation a call reaction names and reads its arguments for the operation's parameters.</summary>
    void BindCall(CallReaction call, JsonElement e, string path, BindContext ctx)
    {
        try
        {
            if (string.IsNullOrEmpty(call.Component))
                throw new BindError(JsonText.Member(path, "Component"), "expected the name of the component whose operation is called, found " + (e.TryGetProperty("Component", out var cv) ? JsonText.Found(cv) : "nothing"));
            if (string.IsNullOrEmpty(call.Method))
                throw new BindError(JsonText.Member(path, "Method"), "expected the name of a public operation, found " + (e.TryGetProperty("Method", out var mv) ? JsonText.Found(mv) : "nothing"));
            var type = types.Component(call.Component, JsonText.Member(path, "Component"));

            var target = call.Target ?? ctx.Owner?.GameObject;
            if (target != null && target.GetComponent(type) == null)
            {
                var at = call.Target != null ? JsonText.Member(path, "Target") : path;
                var who = call.Target != null ? JsonText.Quote(target.Name) : $"the hook's own object {JsonText.Quote(target.Name)}";
                throw new BindError(at, $"expected an object with a {type.Name}, but {who} has only {JsonText.List(target.Components.Select(c => c.GetType().Name))}");
            }

            var argsPath = JsonText.Member(path, "Args");
            var args = new List<JsonElement>();
            if (e.TryGetProperty("Args", out var argsNode))
            {
                if (argsNode.ValueKind == JsonValueKind.Array) args.AddRange(argsNode.EnumerateArray());
                else if (argsNode.ValueKind != JsonValueKind.Null) throw Expected(argsPath, "a list of arguments [...]", argsNode);
            }

            var candidates = CallReaction.Operations(type, call.Method);
            if (candidates.Count == 0)
            {
                var names = CallReaction.OperationNames(type);
                throw new BindError(JsonText.Member(path, "Method"), $"expected a public operation of {type.Name} ({JsonText.List(names, 30)}), found {JsonText.Quote(call.Method)}{JsonText.Hint(call.Method, names)}");
            }

            BindError firstProblem = null;
            foreach (var m in candidates)
            {
                var ps = m.GetParameters();
                if (args.Count > ps.Length || ps.Skip(args.Count).Any(p => !p.HasDefaultValue)) continue;
                try
                {
                    var values = new object[ps.Length];
                    var strict = ctx.AsStrict();
                    for (int i = 0; i < ps.Length; i++)
                    {
                        if (i >= args.Count) { values[i] = ps[i].DefaultValue; continue; }
                        var a = args[i];
                        values[i] = a.ValueKind == JsonValueKind.String && a.GetString() == CallReaction.EventToken
                            ? CallReaction.EventData
                            : Read(a, ps[i].ParameterType, JsonText.Index(argsPath, i), strict);
                    }
                    call.Bind(type, m, values);
                    return;
                }
                catch (BindError b) { firstProblem ??= b; }
            }
            if (firstProblem != null) throw firstProblem;
            var sigs = candidates.Select(CallReaction.Signature);
            throw new BindError(argsPath, $"expected the arguments of {JsonText.List(sigs)}, found {args.Count} argument{(args.Count == 1 ? "" : "s")}");
        }
        catch (BindError b) when (!ctx.Strict)
        {
            ctx.Errors.Add(ctx.Scope.File, b.Path, b.Message);
        }
    }

    // ---- names for messages ------------------------------------------------------------------------

    public static string Describe(Type t)
    {
        var under = Nullable.GetUnderlyingType(t);
        if (under != null) return Describe(under) + " or null";
        if (t == typeof(string)) return "a text in quotes";
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(float) || t == typeof(double)) return "a number";
        if (IsInteger(t)) { var (min, max) = RangeOf(t); return $"a whole number between {min} and {max}"; }
        if (t == typeof(char)) return "a single character in quotes";
        if (t.IsEnum)
            return (t.IsDefined(typeof(FlagsAttribute)) ? "one or more of " : "one of ") + JsonText.List(Enum.GetNames(t), 40) + " (or its number)";
        if (t == typeof(Vector2)) return "[x, y]";
        if (t == typeof(Vector3)) return "[x, y, z]";
        if (t == typeof(Vector4)) return "[x, y, z, w]";
        if (t == typeof(Quaternion)) return "Euler angles [x, y, z] in degrees";
        if (t == typeof(Color)) return "a colour \"#rrggbb\" or \"#rrggbbaa\"";
        if (t == typeof(LayerMask)) return "a list of layer names, or a whole number";
        if (t == typeof(GameObject)) return "{\"ref\": \"path\"} or {\"template\": \"name\"}";
        if (typeof(Component).IsAssignableFrom(t)) return $"{{\"ref\": \"path\"}} of an object with a {t.Name}, or {{\"template\": \"name\"}}";
        if (t == typeof(FeedbackHook)) return "a list of reactions [{\"kind\": ...}, ...]";
        if (t.IsArray) return $"a list [...] of {Name(t.GetElementType())}";
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return $"a list [...] of {Name(t.GetGenericArguments()[0])}";
        return $"an object {{...}} with the fields of {Name(t)}";
    }

    public static string Name(Type t)
    {
        if (t == typeof(int)) return "int";
        if (t == typeof(float)) return "float";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(string)) return "string";
        if (t.IsArray) return Name(t.GetElementType()) + "[]";
        if (t.IsGenericType)
            return t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(Name)) + ">";
        return t.Name;
    }
}
