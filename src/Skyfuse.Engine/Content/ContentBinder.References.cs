/*
 * Turns {"ref": ...} or {"template": ...} into a live object or one of its components. A ref is
 * resolved by the context's scope, a template by the templateRoot delegate given to the
 * constructor. Read calls this for GameObject and component fields, and for interface fields whose
 * JSON has a "ref".
 */
using System.Text.Json;

namespace Skyfuse.Engine;

// References to objects, components and templates, resolved in the file's own frame.
internal sealed partial class ContentBinder
{

    object ReadReference(JsonElement e, Type t, string path, BindContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Expected(path, Describe(t), e);
        string key = null;
        JsonElement value = default;
        foreach (var p in e.EnumerateObject())
        {
            // Exactly one key is allowed: a second one is refused even if it repeats the first,
            // and an empty object fails after the loop.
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
        // The object was found but may lack the wanted component, so the error lists the
        // components it does have.
        var c = obj.GetComponent(t);
        if (c != null) return c;
        var has = obj.Components.Select(x => x.GetType().Name);
        throw new BindError(at, $"expected an object with a {Name(t)}, but {what} has only {JsonText.List(has)}");
    }
}
