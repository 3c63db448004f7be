/*
 * Turns a call reaction read from JSON into one that can fire: it resolves the component class,
 * checks that a known target has it, picks an overload and reads the JSON arguments into that
 * overload's parameter types. ReadData binds the reaction's other members first, because
 * Component, Method and Target are read from it here. The chosen operation and its values go to
 * CallReaction.Bind, which gets the compiled delegate. Problems travel as BindError.
 */
using System.Text.Json;

namespace Skyfuse.Engine;

// Call reactions: the operation named, and its arguments read for its parameters at load.
internal sealed partial class ContentBinder
{

    /// <summary>Finds the operation a call reaction names and reads its arguments for the operation's parameters.</summary>
    void BindCall(CallReaction call, JsonElement e, string path, BindContext ctx)
    {
        try
        {
            if (string.IsNullOrEmpty(call.Component))
                throw new BindError(JsonText.Member(path, "Component"), "expected the name of the component whose operation is called, found " + (e.TryGetProperty("Component", out var cv) ? JsonText.Found(cv) : "nothing"));
            if (string.IsNullOrEmpty(call.Method))
                throw new BindError(JsonText.Member(path, "Method"), "expected the name of an operation marked for scenes, found " + (e.TryGetProperty("Method", out var mv) ? JsonText.Found(mv) : "nothing"));
            var type = types.Component(call.Component, JsonText.Member(path, "Component"));

            // With neither a Target nor an owner the check is skipped here, and Run reports a
            // missing component when the reaction fires.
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
                var open = names.Count == 0 ? "none" : JsonText.List(names, 30);
                var found = CallReaction.IsUnmarked(type, call.Method)
                    ? $"but {JsonText.Quote(call.Method)} is not marked for scenes"
                    : $"found {JsonText.Quote(call.Method)}{JsonText.Hint(call.Method, names)}";
                throw new BindError(JsonText.Member(path, "Method"), $"expected an operation of {type.Name} marked for scenes ({open}), {found}");
            }

            BindError firstProblem = null;
            // Candidates come with the fewest parameters first, and the first whose arguments all
            // read and pass their range checks wins.
            foreach (var m in candidates)
            {
                var ps = m.GetParameters();
                // Parameters beyond the given arguments need defaults: two arguments fit (a, b, c
                // = 5), with c stored as 5, but one does not, since b has no default.
                if (args.Count > ps.Length || ps.Skip(args.Count).Any(p => !p.HasDefaultValue)) continue;
                try
                {
                    var values = new object[ps.Length];
                    // Strict reading makes a bad argument throw instead of being added to the
                    // error list, so a later overload can still be tried.
                    var strict = ctx.AsStrict();
                    for (int i = 0; i < ps.Length; i++)
                    {
                        if (i >= args.Count) { values[i] = ps[i].DefaultValue; continue; }
                        var a = args[i];
                        values[i] = a.ValueKind == JsonValueKind.String && a.GetString() == CallReaction.EventToken
                            ? CallReaction.EventData
                            : Read(a, ps[i].ParameterType, JsonText.Index(argsPath, i), strict);
                        ContentRanges.Check(ContentRanges.Of(ps[i]), values[i], a, JsonText.Index(argsPath, i));
                    }
                    call.Bind(type, m, values);
                    return;
                }
                catch (BindError b) { firstProblem ??= b; }
            }
            // With no problem kept, every candidate was passed over for its parameter count, so
            // the message lists the signatures instead.
            if (firstProblem != null) throw firstProblem;
            var sigs = candidates.Select(CallReaction.Signature);
            throw new BindError(argsPath, $"expected the arguments of {JsonText.List(sigs)}, found {args.Count} argument{(args.Count == 1 ? "" : "s")}");
        }
        catch (BindError b) when (!ctx.Strict)
        {
            // In a strict context the filter above lets the error through to the caller; otherwise
            // it is recorded and the call stays unbound.
            ctx.Errors.Add(ctx.Scope.File, b.Path, b.Message);
        }
    }
}
