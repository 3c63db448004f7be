using System.Text.RegularExpressions;
using Xunit;

/// <summary>The documents point only at what the repository holds: a reader who follows a link or looks for a
/// named file finds it.</summary>
public class DocsTests
{
    static readonly Regex Link = new(@"\[[^\]]*\]\(([^)\s]+)\)");
    // A path the text names in code quotes: a file or folder of the repository, or another page.
    static readonly Regex Named = new(@"`((?:src|tests|bench|docs|content)/[^`\s]*|[\w-]+\.md)`");

    static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Skyfuse.sln"))) return d.FullName;
        throw new InvalidOperationException("no Skyfuse.sln above " + AppContext.BaseDirectory);
    }

    static IEnumerable<string> Documents(string root)
        => new[] { Path.Combine(root, "README.md") }.Concat(Directory.GetFiles(Path.Combine(root, "docs"), "*.md"));

    [Fact]
    public void Every_relative_link_and_named_file_is_there()
    {
        var root = Root();
        var missing = new List<string>();
        foreach (var doc in Documents(root))
        {
            var text = File.ReadAllText(doc);
            var here = Path.GetDirectoryName(doc);
            var name = Path.GetRelativePath(root, doc);
            foreach (Match m in Link.Matches(text))
            {
                var target = m.Groups[1].Value;
                if (target.Contains("://") || target.StartsWith('#') || target.StartsWith("mailto:")) continue;
                var file = target.Split('#')[0];
                if (!File.Exists(Path.Combine(here, file)) && !Directory.Exists(Path.Combine(here, file)))
                    missing.Add($"{name}: link {target}");
            }
            foreach (Match m in Named.Matches(text))
            {
                var raw = m.Groups[1].Value;
                var path = raw.TrimEnd('/', '.', ',');
                // Patterns and placeholders (content/scenes/<Name>.json, Loop/World*.cs) name no one file.
                if (path.IndexOfAny(new[] { '<', '*', '{' }) >= 0) continue;
                bool found = raw.Contains('/')
                    ? File.Exists(Path.Combine(root, path)) || Directory.Exists(Path.Combine(root, path))
                    : File.Exists(Path.Combine(here, path)) || File.Exists(Path.Combine(root, "docs", path)) || File.Exists(Path.Combine(root, path));
                if (!found) missing.Add($"{name}: names {path}");
            }
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void The_readme_stays_a_page_a_player_reads_through()
    {
        // Detail belongs in docs/; the README points there.
        int lines = File.ReadAllLines(Path.Combine(Root(), "README.md")).Length;
        Assert.True(lines <= 150, $"README.md has {lines} lines; move detail into a page under docs/ and link it");
    }
}
