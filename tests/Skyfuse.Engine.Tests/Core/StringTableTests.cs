/*
 * Checks how StringTable translates a text, with or without a variant for an input device, how it
 * falls back to English, and how a language is picked for a culture. Content builds a temporary
 * content folder with a Spanish and an English table for StringTable.Load, which reports a damaged
 * table through its warning and still returns a table that works. The last test reads the real
 * content folder instead, found by FindContent, and looks for menu texts that the Spanish table
 * lacks.
 */
using System.Globalization;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Engine.Tests.Core;

public class StringTableTests
{
    /// <summary>
    /// The default English table holds a single entry, the keys variant of the steering hint. The
    /// Spanish table in the test below lacks that variant, so its text can only come from the
    /// English fallback.
    /// </summary>
    static string Content(string es, string en = null)
    {
        var root = Path.Combine(Path.GetTempPath(), "skyfuse-strings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, StringTable.Folder));
        File.WriteAllText(Path.Combine(root, StringTable.Folder, "es.json"), es);
        File.WriteAllText(Path.Combine(root, StringTable.Folder, "en.json"), en ?? "{\"strings\": {\"DRAG TO STEER@keys\": \"ARROW KEYS TO STEER\"}}");
        return root;
    }

    /// <summary>
    /// "+$2.5 PER KILL" matches the pattern "+${0} PER KILL" with 2.5 for {0}, and the number is
    /// put back into the Spanish text. {text} takes words as well, which pass through untranslated.
    /// A device name picks the entry with that name after the @.
    /// </summary>
    [Theory]
    [InlineData("TAP TO PLAY", null, "TOCA PARA JUGAR")]
    [InlineData("LEVEL 12", null, "NIVEL 12")]                       // numbers stood in for
    [InlineData("LEVEL UP", null, "SUBIR NIVEL")]                    // an exact entry beats a pattern
    [InlineData("+$2.5 PER KILL", null, "+$2.5 POR DERRIBO")]
    [InlineData("$35", null, "$35")]                                 // nothing to translate
    [InlineData("Something new", null, "Something new")]             // no entry yet: still readable, in English
    [InlineData("DRAG TO STEER", null, "ARRASTRA PARA DIRIGIR")]
    [InlineData("DRAG TO STEER", "pad", "STICK PARA DIRIGIR")]       // the hint for the device in hand
    [InlineData("DRAG TO STEER", "keys", "ARROW KEYS TO STEER")]     // no Spanish for it: the English hint, not the mouse's
    [InlineData("Progress cannot be saved: disk full", null, "No se puede guardar el progreso: disk full")]
    public void Texts_read_in_the_table_s_language_and_fall_back_to_english(string text, string device, string shown)
    {
        var dir = Content("""
            // comments are allowed, as in every content file
            {"strings": {
              "TAP TO PLAY": "TOCA PARA JUGAR",
              "LEVEL {0}": "NIVEL {0}",
              "LEVEL UP": "SUBIR NIVEL",
              "+${0} PER KILL": "+${0} POR DERRIBO",
              "DRAG TO STEER": "ARRASTRA PARA DIRIGIR",
              "DRAG TO STEER@pad": "STICK PARA DIRIGIR",
              "Progress cannot be saved: {text}": "No se puede guardar el progreso: {text}"
            }}
            """);
        var t = StringTable.Load(dir, "es", out var warning);
        Assert.Null(warning);
        Assert.Equal(shown, t.Translate(text, device));
        Assert.Equal(shown, t.Translate(text, device));   // and again, from what it kept
    }

    [Theory]
    [InlineData("{", "cannot read")]
    [InlineData("{\"strings\": [1]}", "expected")]
    [InlineData("{\"strings\": {\"A\": 3}}", "\"A\" is not a text")]
    public void A_damaged_table_leaves_the_texts_in_english_with_a_warning(string es, string warned)
    {
        var t = StringTable.Load(Content(es), "es", out var warning);
        Assert.Contains(warned, warning);
        Assert.Equal("TAP TO PLAY", t.Translate("TAP TO PLAY"));
    }

    [Theory]
    [InlineData("es-ES", "es")]
    [InlineData("es-MX", "es")]
    [InlineData("en-GB", "en")]
    [InlineData("de-DE", "en")]
    [InlineData("", "en")]
    public void The_system_s_language_is_used_when_the_game_speaks_it(string culture, string expected)
        => Assert.Equal(expected, StringTable.LanguageFor(CultureInfo.GetCultureInfo(culture), new[] { "en", "es" }));

    [Fact]
    public void The_shipped_spanish_table_covers_every_text_of_the_shipped_menus()
    {
        var content = FindContent();
        var t = StringTable.Load(content, "es", out var warning);
        Assert.Null(warning);
        var missing = new List<string>();
        // The menus are searched as plain text, not parsed: a match is a property named Text, or
        // lower-case letters followed by Text, with a string value after a colon and one space.
        foreach (var file in Directory.GetFiles(Path.Combine(content, "ui"), "*.json"))
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(file), "\"(?:Text|[a-z]+Text)\": \"([^\"]+)\""))
            {
                // As the JSON is not parsed, escapes such as \n are still two characters here and
                // have to be resolved before the lookup.
                var text = System.Text.RegularExpressions.Regex.Unescape(m.Groups[1].Value);
                if (text.Any(char.IsLetter) && text != "Skyfuse" && !t.Knows(text)) missing.Add($"{Path.GetFileName(file)}: {text}");
            }
        Assert.Empty(missing);
    }

    static string FindContent()
    {
        // Climbs from the test's output folder until a parent has the content folder, so the depth
        // of the build output does not matter. Past the root, Parent is null and the search ends
        // in the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", StringTable.Folder))) return Path.Combine(d.FullName, "content");
        throw new InvalidOperationException("no content folder");
    }
}
