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
internal sealed partial class ContentBinder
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

    /// <summary>Most items one list of a field may hold: far past any level's, short of what a slip of zeros makes.</summary>
    public const int MaxListItems = 10_000;

    /// <summary>The models the host can draw; null when the loader is not told (then any name reads).</summary>
    public IReadOnlySet<string> ModelNames { get; set; }

    void CheckModel(string name, string path)
    {
        if (ModelNames == null || ModelNames.Contains(name)) return;
        throw new BindError(path, $"expected the name of a model the game can draw, found {JsonText.Quote(name)}{JsonText.Hint(name, ModelNames.Order(StringComparer.Ordinal))}");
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
                var value = m.IsLayer ? ReadLayer(p.Value, at) : Read(p.Value, m.Type, at, ctx, existing);
                if (m.IsModelName && value is string model) CheckModel(model, at);
                ContentRanges.Check(m.Range, value, p.Value, at);
                try { m.Set(target, value); }
                catch (Exception e) when (e is not BindError)
                {
                    throw new BindError(at, $"expected a value {target.GetType().Name}.{m.Name} accepts, but setting it failed: {e.Message}");
                }
            }
            catch (BindError e) when (!ctx.Strict)
            {
                ctx.Errors.Add(ctx.Scope.File, e.Path, e.Message, e.Echo);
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

    internal static bool IsSettable(Type t)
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
        if (e.GetArrayLength() > MaxListItems)
            throw new BindError(path, $"expected at most {MaxListItems} items in one list, found {e.GetArrayLength()}");
        var items = new List<object>(e.GetArrayLength());
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            items.Add(Read(item, et, JsonText.Index(path, i), ctx));
            i++;
        }
        return items;
    }
}
