namespace Skyfuse.Engine;

/// <summary>How much a log line matters; a sink can ask for lines from some level up.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The diagnostic log. Lines go to the sinks of the world current on the calling thread (tests listen there, so
/// worlds side by side keep their lines apart), then to the process's sinks that take their level (the host adds
/// the log file, which takes every line, and stdout, which takes warnings and errors unless asked for more).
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
        World.Current?.WriteLog(line);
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
