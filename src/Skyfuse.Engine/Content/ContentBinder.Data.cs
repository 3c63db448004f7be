/*
 * Builds objects from JSON for feedback hooks and for nested data, where a "kind" key can choose
 * the concrete class. ReadHook takes either a bare list of reactions or an object with members.
 * ReadData settles the class first, then clones or creates the instance, and only then binds
 * members into it; a call reaction takes a further step through BindCall.
 */
using System.Reflection;
using System.Text.Json;

namespace Skyfuse.Engine;

// Hooks and nested data, whose class a "kind" may choose.
internal sealed partial class ContentBinder
{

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
        // CallReaction.Run falls back to this owner's object when the reaction has no Target.
        hook.Owner = ctx.Owner;
        return hook;
    }

    object ReadData(JsonElement e, Type t, string path, BindContext ctx, object existing)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Expected(path, Describe(t), e);
        var members = ContentMembers.Of(t);
        var concrete = t;
        // A type with its own "kind" member keeps the key as ordinary data, so there it does not
        // choose a class.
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
        // Existing values are the starting point only when the class matches exactly; a different
        // kind starts from a new instance.
        if (existing != null && existing.GetType() == concrete)
            target = concrete.IsValueType ? existing : memberwiseClone.Invoke(existing, null); // never edit a template's own copy
        else if (concrete.IsValueType)
            target = Activator.CreateInstance(concrete);
        else if (concrete.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null)
        {
            // Reflection wraps whatever the constructor throws, so the message is taken from the
            // inner exception.
            try { target = Activator.CreateInstance(concrete, nonPublic: true); }
            catch (TargetInvocationException ex) { throw new BindError(path, $"expected a {Name(concrete)} to be made, but its constructor failed: {ex.InnerException?.Message}"); }
        }
        else throw new BindError(path, $"expected nothing here: a {Name(concrete)} cannot be made from content (it has no constructor without parameters)");

        if (target is CallReaction call)
        {
            // Args is held back because its types are known only once BindCall has chosen an
            // overload, which needs the members bound here.
            BindMembers(target, e, path, ctx, "kind", "Args");
            BindCall(call, e, path, ctx);
        }
        else BindMembers(target, e, path, ctx, kindKey ? new[] { "kind" } : Array.Empty<string>());
        return target;
    }

    static readonly MethodInfo memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic);
}
