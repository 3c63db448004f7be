using System.Reflection;

namespace Skyfuse.Engine;

/// <summary>
/// Calls an operation of a component marked <see cref="SceneOperationAttribute"/>: how content wires a buy button
/// to the shop, or the joystick's touch area to its drag handler. The content loader finds the operation and reads
/// the arguments when the scene loads, so a misspelt name fails the load rather than the first click, and binds
/// them to a compiled delegate, so a fire costs no reflection. An argument "$event" passes the hook's event data
/// (the pointer event of a touch area).
/// </summary>
public sealed class CallReaction : Reaction
{
    /// <summary>The argument that stands for the event data the hook was fired with.</summary>
    public const string EventToken = "$event";

    /// <summary>The object whose component is called; none means the hook's own object.</summary>
    public GameObject Target;
    /// <summary>Name of the component class on the target.</summary>
    public string Component;
    /// <summary>Name of the operation (marked for scenes).</summary>
    public string Method;
    /// <summary>Argument values, already of the parameters' types; <see cref="EventData"/> marks "$event".</summary>
    public object[] Args = Array.Empty<object>();

    // Found from Component and Method when content is bound; every copy calls the same operation.
    [Shared] Type componentType;
    [Shared] MethodInfo method;
    [Shared] CallInvoker invoker;

    /// <summary>Placeholder in <see cref="Args"/> for the hook's event data.</summary>
    public static readonly object EventData = new EventDataMarker();

    sealed class EventDataMarker { public override string ToString() => EventToken; }

    /// <summary>The operation this reaction calls, once bound.</summary>
    public MethodInfo Operation => method;
    /// <summary>The component class it calls on its target, once bound.</summary>
    public Type ComponentType => componentType;

    internal void Bind(Type type, MethodInfo m, object[] args)
    {
        componentType = type;
        method = m;
        Args = args;
        invoker = CallInvokers.For(m, args);
    }

    public override void Run(FeedbackHook hook, object eventData)
    {
        var target = Target ?? hook?.Owner?.GameObject;
        if (!target.Exists()) return;
        if (method == null && !ResolveLate(target)) return;
        var c = target.GetComponent(componentType);
        if (c == null)
        {
            Log.Error($"call {Component}.{Method}: {target.Name} has no {Component}");
            return;
        }
        if (!invoker(c, Args, eventData))
            Log.Error($"call {Component}.{Method}: the event data ({eventData?.GetType().Name ?? "none"}) does not fit its parameter");
    }

    // A call made in code rather than by the loader: find the component by its class name and the
    // operation by its name and number of arguments.
    bool ResolveLate(GameObject target)
    {
        foreach (var c in target.Components)
        {
            var t = c.GetType();
            if (t.Name != Component && t.FullName != Component) continue;
            foreach (var m in Operations(t, Method))
            {
                var ps = m.GetParameters();
                if (ps.Length < Args.Length || ps.Skip(Args.Length).Any(p => !p.HasDefaultValue)) continue;
                var args = new object[ps.Length];
                for (int i = 0; i < ps.Length; i++) args[i] = i < Args.Length ? Args[i] : ps[i].DefaultValue;
                Bind(t, m, args);
                return true;
            }
        }
        Log.Error($"call {Component}.{Method}: {target.Name} has no such component and operation marked for scenes");
        return false;
    }

    /// <summary>The operations of a component type marked for scenes, with a name, fewest parameters first.</summary>
    internal static List<MethodInfo> Operations(Type t, string name)
        => t.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == name && IsSceneOperation(m))
            .OrderBy(m => m.GetParameters().Length)
            .ToList();

    internal static List<string> OperationNames(Type t)
        => t.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(IsSceneOperation)
            .Select(m => m.Name).Distinct().OrderBy(n => n, StringComparer.Ordinal).ToList();

    /// <summary>Whether a public method of that name exists but is not open to scenes (for the refusal's wording).</summary>
    internal static bool IsUnmarked(Type t, string name)
        => t.GetMethods(BindingFlags.Instance | BindingFlags.Public).Any(m => m.Name == name && !IsSceneOperation(m));

    // By-ref parameters would let a scene write through an argument, and an open generic cannot be bound at load.
    static bool IsSceneOperation(MethodInfo m)
        => !m.IsSpecialName && !m.ContainsGenericParameters && m.IsDefined(typeof(SceneOperationAttribute), inherit: true)
           && m.GetParameters().All(p => !p.ParameterType.IsByRef && !p.IsOut);

    internal static string Signature(MethodInfo m)
        => m.Name + "(" + string.Join(", ", m.GetParameters().Select(p => ContentBinder.Name(p.ParameterType))) + ")";

    public override string ToString() => $"Call {Component}.{Method}";
}
