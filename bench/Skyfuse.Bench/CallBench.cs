using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Skyfuse.Engine;

namespace Skyfuse.Bench;

/// <summary>A component whose operation a scene calls, doing as little as an operation can.</summary>
public sealed class CallTarget : Behaviour
{
    public long total;
    [SceneOperation] public void Add(int n) => total += n;
}

/// <summary>
/// The cost of a call reaction firing, bound at load to a compiled delegate, beside the same operation through
/// reflection as calls were made before (the parameters looked up, the arguments copied into a new array,
/// MethodInfo.Invoke), in rounds taken in turn. Prints ns and bytes per fire of each;
/// the target for the bound call is 0 bytes. <c>fires=</c> (200000) per round, <c>rounds=</c> (5).
/// </summary>
internal static class CallBench
{
    public static int Run(string[] args)
    {
        var opts = args.Select(a => a.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        int fires = opts.TryGetValue("fires", out var f) ? int.Parse(f, CultureInfo.InvariantCulture) : 200_000;
        int rounds = opts.TryGetValue("rounds", out var r) ? int.Parse(r, CultureInfo.InvariantCulture) : 5;

        var world = new World();
        var o = world.CreateObject("Target");
        var target = o.AddComponent<CallTarget>();
        var call = new CallReaction { Target = o, Component = nameof(CallTarget), Method = nameof(CallTarget.Add), Args = new object[] { 1 } };
        var hook = new FeedbackHook(call);
        var method = typeof(CallTarget).GetMethod(nameof(CallTarget.Add));
        var boxedArgs = new object[] { 1 };

        double boundNs = 0, invokeNs = 0;
        long boundBytes = 0, invokeBytes = 0;
        call.Run(hook, null);
        Reflective(method, target, boxedArgs);
        for (int round = 0; round < rounds; round++)
        {
            var (ns, bytes) = Measure(fires, () => { for (int i = 0; i < fires; i++) call.Run(hook, null); });
            boundNs += ns; boundBytes += bytes;
            (ns, bytes) = Measure(fires, () => { for (int i = 0; i < fires; i++) Reflective(method, target, boxedArgs); });
            invokeNs += ns; invokeBytes += bytes;
        }
        long total = (long)fires * rounds;
        Console.WriteLine($"call_bound.ns_per_fire: {boundNs / rounds:F1}");
        Console.WriteLine($"call_bound.bytes_per_fire: {(double)boundBytes / total:F2}");
        Console.WriteLine($"call_reflective.ns_per_fire: {invokeNs / rounds:F1}");
        Console.WriteLine($"call_reflective.bytes_per_fire: {(double)invokeBytes / total:F2}");
        return target.total > 0 ? 0 : 1;
    }

    static void Reflective(MethodInfo method, Component target, object[] args)
    {
        var ps = method.GetParameters();
        var values = new object[ps.Length];
        for (int i = 0; i < ps.Length; i++) values[i] = i < args.Length ? args[i] : ps[i].DefaultValue;
        method.Invoke(target, values);
    }

    static (double nsPerFire, long bytes) Measure(int fires, Action loop)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        loop();
        sw.Stop();
        return (sw.Elapsed.TotalMilliseconds * 1e6 / fires, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
