using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Skyfuse.Desktop;

/// <summary>
/// What a saved content file got wrong, over the level that keeps running (--watch): a dark panel at the top with
/// each problem as the check prints it, wrapped to the window. The next clean save takes it away.
/// </summary>
public static class ReloadPanel
{
    const int MostLines = 14;
    const float Pad = 10f;

    // Wrapping measures text over and over: it is done once per list of problems and window width, not per frame.
    static IReadOnlyList<string> laidOutFor;
    static int laidOutWidth;
    static List<(string text, bool title)> laidOut;

    public static void Draw(FontSet font, IReadOnlyList<string> problems, int width, int height)
    {
        if (problems == null || problems.Count == 0) return;
        float size = MathF.Max(12f, MathF.Min(16f, width / 36f));
        if (!ReferenceEquals(problems, laidOutFor) || width != laidOutWidth)
        {
            laidOut = Lay(font, problems, size, width - 2 * Pad);
            laidOutFor = problems;
            laidOutWidth = width;
        }
        var lines = laidOut;
        float lineH = size + 4f;
        float h = MathF.Min(height * 0.6f, Pad * 2 + lines.Count * lineH);
        Raylib.DrawRectangle(0, 0, width, (int)h, new RColor(20, 16, 28, 215));
        Raylib.DrawRectangle(0, (int)h, width, 3, new RColor(230, 70, 60, 255));
        float y = Pad;
        foreach (var (text, title) in lines)
        {
            if (y + lineH > h) break;
            font.Draw(text, new Vector2(Pad, y), size, title ? new RColor(255, 140, 120, 255) : new RColor(240, 236, 228, 255));
            y += lineH;
        }
    }

    static List<(string text, bool title)> Lay(FontSet font, IReadOnlyList<string> problems, float size, float room)
    {
        var lines = new List<(string text, bool title)>
        {
            ($"Not reloaded: {problems.Count} problem{(problems.Count == 1 ? "" : "s")} (the level runs as before)", true),
        };
        foreach (var p in problems)
        {
            foreach (var piece in Wrap(font, p, size, room)) lines.Add((piece, false));
            if (lines.Count > MostLines) break;
        }
        if (lines.Count > MostLines)
        {
            lines.RemoveRange(MostLines, lines.Count - MostLines);
            lines.Add(("... see the log or ./play --check for the rest", false));
        }
        return lines;
    }

    // Splits at spaces, or anywhere in a long path, so nothing runs off the window's edge.
    static IEnumerable<string> Wrap(FontSet font, string text, float size, float room)
    {
        var rest = text;
        bool first = true;
        while (rest.Length > 0)
        {
            var lead = first ? "" : "    ";
            int fit = rest.Length;
            while (fit > 1 && font.Measure(lead + rest[..fit], size).X > room) fit--;
            if (fit < rest.Length)
            {
                int space = rest.LastIndexOf(' ', fit - 1);
                if (space > fit / 2) fit = space + 1;
            }
            yield return lead + rest[..fit].TrimEnd();
            rest = rest[fit..].TrimStart();
            first = false;
        }
    }
}
