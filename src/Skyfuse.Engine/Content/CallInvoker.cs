using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Skyfuse.Engine;

/// <summary>
/// One operation called with arguments read at load, as a compiled delegate: firing it unboxes the stored
/// arguments into a direct call, so a button press costs no reflection and no allocation. Returns false, without
/// calling, when the event data handed to an "$event" parameter does not fit it.
/// </summary>
internal delegate bool CallInvoker(Component target, object[] args, object eventData);

internal static class CallInvokers
{
    // Keyed by the operation and which of its parameters take the event data: every reaction calling the same
    // operation the same way shares one compiled delegate.
    static readonly ConcurrentDictionary<(MethodInfo, long), CallInvoker> cache = new();

    public static CallInvoker For(MethodInfo method, object[] args)
    {
        long eventMask = 0;
        for (int i = 0; i < args.Length && i < 64; i++)
            if (ReferenceEquals(args[i], CallReaction.EventData)) eventMask |= 1L << i;
        return cache.GetOrAdd((method, eventMask), key => Compile(key.Item1, key.Item2));
    }

    static CallInvoker Compile(MethodInfo method, long eventMask)
    {
        var target = Expression.Parameter(typeof(Component), "target");
        var args = Expression.Parameter(typeof(object[]), "args");
        var eventData = Expression.Parameter(typeof(object), "eventData");
        var ps = method.GetParameters();
        var values = new Expression[ps.Length];
        Expression fits = Expression.Constant(true);
        for (int i = 0; i < ps.Length; i++)
        {
            var pt = ps[i].ParameterType;
            if ((eventMask & (1L << i)) != 0)
            {
                bool takesNull = !pt.IsValueType || Nullable.GetUnderlyingType(pt) != null;
                Expression ok = Expression.TypeIs(eventData, pt);
                if (takesNull) ok = Expression.OrElse(Expression.Equal(eventData, Expression.Constant(null)), ok);
                fits = Expression.AndAlso(fits, ok);
                values[i] = Expression.Convert(eventData, pt);
            }
            else values[i] = Expression.Convert(Expression.ArrayIndex(args, Expression.Constant(i)), pt);
        }
        var call = Expression.Call(Expression.Convert(target, method.DeclaringType), method, values);
        var body = Expression.Condition(fits, Expression.Block(call, Expression.Constant(true)), Expression.Constant(false));
        return Expression.Lambda<CallInvoker>(body, target, args, eventData).Compile();
    }
}
