using System.Runtime.ExceptionServices;

namespace Skyfuse.Engine;

/// <summary>
/// What would otherwise be process-wide: one slot per service type (the game's single instances, a test's
/// journal), the log's listeners, and what happens to an exception a behaviour throws. Two worlds side by side
/// share none of it.
/// </summary>
public sealed partial class World
{
    object[] services = new object[8];
    readonly List<Action<string>> logSinks = new();

    /// <summary>Behaviour exceptions are logged and the loop goes on; with this set they are also thrown on, out of
    /// the call that ran the behaviour (tests set it, so an assertion inside a callback fails its test).</summary>
    public bool RethrowBehaviourExceptions { get; set; }

    /// <summary>This world's service of type <typeparamref name="T"/>, or null.</summary>
    public T Service<T>() where T : class
    {
        int i = ServiceSlot<T>.Index;
        return i < services.Length ? (T)services[i] : null;
    }

    public void SetService<T>(T value) where T : class
    {
        int i = ServiceSlot<T>.Index;
        if (i >= services.Length) Array.Resize(ref services, Math.Max(i + 1, services.Length * 2));
        services[i] = value;
    }

    /// <summary>This world's service of type <typeparamref name="T"/>, made on first use.</summary>
    public T ServiceOrNew<T>() where T : class, new()
    {
        var s = Service<T>();
        if (s == null) SetService(s = new T());
        return s;
    }

    /// <summary>Lines logged while this world is current on a thread reach <paramref name="sink"/> (as well as
    /// the process's own sinks).</summary>
    public void AddLogSink(Action<string> sink) { lock (logSinks) logSinks.Add(sink); }
    public void RemoveLogSink(Action<string> sink) { lock (logSinks) logSinks.Remove(sink); }

    internal void WriteLog(string line)
    {
        lock (logSinks)
        {
            for (int i = 0; i < logSinks.Count; i++)
            {
                try { logSinks[i](line); } catch { /* a broken sink must not stop the game */ }
            }
        }
    }

    /// <summary>A behaviour (or a component's engine hook) threw: logged, and thrown on when the world says so.</summary>
    internal static void Report(Component c, Exception e) => Fault(c?.owner?.world, $"{c}: {e}", e);

    /// <summary>Code run on a world's behalf threw (a timed sequence, a reaction, an effect step).</summary>
    internal static void Fault(World world, string line, Exception e)
    {
        Log.Error(line);
        world ??= current;
        if (world != null && world.RethrowBehaviourExceptions) ExceptionDispatchInfo.Capture(e).Throw();
    }
}

/// <summary>A small number per service type, so a world finds its service by index instead of by hashing the type.</summary>
static class ServiceSlot<T>
{
    internal static readonly int Index = ServiceSlots.Next();
}

static class ServiceSlots
{
    static int next = -1;
    internal static int Next() => Interlocked.Increment(ref next);
}
