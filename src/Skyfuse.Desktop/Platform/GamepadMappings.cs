using System.Text;
using Skyfuse.Engine;

namespace Skyfuse.Desktop;

/// <summary>
/// Pad layouts in the SDL game controller format ("GUID,name,a:b0,b:b1,...,platform:Linux,"), one a line. The
/// window library knows many pads already; the game adds its own list (shipped inside the executable), then a
/// <c>gamecontrollerdb.txt</c> the player put in the data folder, then SDL_GAMECONTROLLERCONFIG, each later
/// line overriding an earlier one for the same pad.
/// </summary>
public static class GamepadMappings
{
    public const string Variable = "SDL_GAMECONTROLLERCONFIG";
    public const string FileName = "gamecontrollerdb.txt";
    const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>The lines of <paramref name="text"/> that have the mapping's shape; comments and blank lines are
    /// skipped, and each malformed line is counted in <paramref name="rejected"/>.</summary>
    public static List<string> Lines(string text, out int rejected)
    {
        var good = new List<string>();
        rejected = 0;
        if (string.IsNullOrEmpty(text)) return good;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            if (IsMapping(line)) good.Add(line.EndsWith(',') ? line : line + ",");
            else rejected++;
        }
        return good;
    }

    // A 32-digit hexadecimal id, a name, and at least one "element:binding" pair.
    static bool IsMapping(string line)
    {
        var parts = line.Split(',');
        if (parts.Length < 3 || parts[0].Length != 32 || parts[1].Length == 0) return false;
        foreach (char c in parts[0]) if (!Uri.IsHexDigit(c)) return false;
        for (int i = 2; i < parts.Length; i++)
        {
            if (parts[i].Length == 0) continue;
            int colon = parts[i].IndexOf(':');
            if (colon <= 0 || colon == parts[i].Length - 1) return false;
        }
        return true;
    }

    /// <summary>The game's own list.</summary>
    public static string Bundled()
    {
        using var s = typeof(GamepadMappings).Assembly.GetManifestResourceStream("Skyfuse.Desktop.gamecontrollerdb.txt");
        if (s == null) return "";
        using var r = new StreamReader(s, Encoding.UTF8);
        return r.ReadToEnd();
    }

    /// <summary>Every mapping to hand to the window library, in order, and a line for the log.</summary>
    public static string Gather(string dataDir, string fromVariable, out string summary)
    {
        var all = new List<string>(Lines(Bundled(), out _));
        int bundled = all.Count;
        var notes = new List<string> { $"{bundled} bundled" };
        var file = Path.Combine(dataDir ?? "", FileName);
        try
        {
            var info = new FileInfo(file);
            if (info.Exists && info.Length <= MaxFileBytes)
            {
                var lines = Lines(File.ReadAllText(file), out int bad);
                all.AddRange(lines);
                notes.Add($"{lines.Count} from {file}" + (bad > 0 ? $" ({bad} malformed lines skipped)" : ""));
            }
            else if (info.Exists) notes.Add($"{file} skipped: larger than {MaxFileBytes / (1024 * 1024)} MB");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { notes.Add($"{file} unreadable: {e.Message}"); }
        if (!string.IsNullOrWhiteSpace(fromVariable))
        {
            var lines = Lines(fromVariable, out int bad);
            all.AddRange(lines);
            notes.Add($"{lines.Count} from {Variable}" + (bad > 0 ? $" ({bad} malformed lines skipped)" : ""));
        }
        summary = "gamepad mappings: " + string.Join(", ", notes);
        return string.Join("\n", all);
    }
}
