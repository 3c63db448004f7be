using System.Globalization;
using System.Text;

namespace Skyfuse.Engine;

/// <summary>The log's file in the data folder: each line stamped with the local time, written through an
/// <see cref="AppendOnlyFile"/> so a failing disk, a torn line and endless play are all taken care of.</summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "skyfuse.log";
    readonly AppendOnlyFile file;
    byte[] bytes = new byte[256];

    public LogFile(string dataDir, long rotateAtBytes = AppendOnlyFile.DefaultRotateAtBytes, DataFiles files = null)
    {
        file = new AppendOnlyFile(Path.Combine(dataDir, FileName), "log lines", rotateAtBytes, files);
        Sink = Write;
        file.OpenNow();
    }

    /// <summary>What to hand to <see cref="Log.AddSink"/>.</summary>
    public Action<string> Sink { get; }

    public string Problem => file.Problem;
    public string FilePath => file.FilePath;

    void Write(string line)
    {
        var text = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture) + line;
        int n = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (bytes.Length < n) bytes = new byte[Math.Max(n, bytes.Length * 2)];
        int len = Encoding.UTF8.GetBytes(text, bytes);
        file.AppendLine(bytes.AsSpan(0, len));
    }

    public void Dispose() => file.Dispose();
}
