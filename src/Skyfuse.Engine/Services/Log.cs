namespace Skyfuse.Engine;

/// <summary>
/// The diagnostic log. Lines go to the sinks of the world current on the calling thread (tests listen there, so
/// worlds side by side keep their lines apart), then to the process's sinks (the host adds stdout and the log file).
/// Game lines are written exactly as given (tools and tests match them).
/// </summary>
public static class Log
{
    static readonly List<Action<string>> sinks = new();
    static readonly object gate = new();

    public static void AddSink(Action<string> sink) { lock (gate) sinks.Add(sink); }
    public static void RemoveSink(Action<string> sink) { lock (gate) sinks.Remove(sink); }
    public static void ClearSinks() { lock (gate) sinks.Clear(); }

    /// <summary>A line as the game wrote it ("SpawnNormal", "merge OPEN", ...).</summary>
    public static void Info(string line) => Write(line);
    public static void Warn(string line) => Write("warning: " + line);
    public static void Error(string line) => Write("error: " + line);

    static void Write(string line)
    {
        World.Current?.WriteLog(line);
        lock (gate)
        {
            for (int i = 0; i < sinks.Count; i++)
            {
                try { sinks[i](line); } catch { /* a broken sink must not stop the game */ }
            }
        }
    }
}
