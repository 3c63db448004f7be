namespace Skyfuse.Engine;

/// <summary>How much a log line matters; a sink can ask for lines from some level up.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The diagnostic log. Lines go to every sink that takes their level: the host adds the log file (everything)
/// and stdout (warnings and errors, unless asked for more); tests add a list.
/// Game lines are written exactly as given (tools and tests match them).
/// </summary>
public static class Log
{
    static readonly List<(Action<string> Sink, LogLevel Least)> sinks = new();
    static readonly object gate = new();

    public static void AddSink(Action<string> sink, LogLevel least = LogLevel.Info) { lock (gate) sinks.Add((sink, least)); }
    public static void RemoveSink(Action<string> sink) { lock (gate) sinks.RemoveAll(s => s.Sink == sink); }
    public static void ClearSinks() { lock (gate) sinks.Clear(); }

    /// <summary>A line as the game wrote it ("SpawnNormal", "merge OPEN", ...).</summary>
    public static void Info(string line) => Write(LogLevel.Info, line);
    public static void Warn(string line) => Write(LogLevel.Warning, "warning: " + line);
    public static void Error(string line) => Write(LogLevel.Error, "error: " + line);

    static void Write(LogLevel level, string line)
    {
        lock (gate)
        {
            for (int i = 0; i < sinks.Count; i++)
            {
                if (level < sinks[i].Least) continue;
                try { sinks[i].Sink(line); } catch { /* a broken sink must not stop the game */ }
            }
        }
    }
}
