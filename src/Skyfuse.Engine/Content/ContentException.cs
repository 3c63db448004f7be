namespace Skyfuse.Engine;

/// <summary>
/// One problem in a content file: the file (relative to the content folder, with forward slashes), where in it
/// (a JSON path such as <c>$.objects[2].components[0].healthBar</c>, or a line and column for text that is not
/// JSON at all) and what was expected there.
/// </summary>
public sealed record ContentError(string File, string JsonPath, string Message, int Line = 0, int Column = 0)
{
    /// <summary>
    /// This problem only says that something it uses has problems of its own (a template that does not load),
    /// reported at that file too: a load shows it so the file at hand says why it failed; a check of a whole
    /// folder, which reports every file itself, leaves it out.
    /// </summary>
    public bool Echo { get; init; }

    public override string ToString()
        => Line > 0 ? $"{File}: line {Line}, column {Column}: {Message}" : $"{File}: {JsonPath}: {Message}";
}

/// <summary>
/// Content that cannot be loaded. The message lists every problem found in the file (and in the templates it
/// uses), one per line, so a designer can fix them in one pass. Nothing of a file that fails reaches a scene.
/// </summary>
public sealed class ContentException : Exception
{
    const int MaxLinesInMessage = 25;

    public IReadOnlyList<ContentError> Errors { get; }

    public ContentException(IReadOnlyList<ContentError> errors) : base(Describe(errors))
    {
        if (errors == null || errors.Count == 0) throw new ArgumentException("A content exception needs at least one error.", nameof(errors));
        Errors = errors;
    }

    public ContentException(ContentError error) : this(new[] { error }) { }

    public ContentException(string file, string jsonPath, string message) : this(new ContentError(file, jsonPath, message)) { }

    /// <summary>The file of the first problem.</summary>
    public string File => Errors[0].File;
    /// <summary>Where the first problem is, as a JSON path.</summary>
    public string JsonPath => Errors[0].JsonPath;
    /// <summary>What was expected at the first problem, and what was found.</summary>
    public string Expected => Errors[0].Message;
    public int Line => Errors[0].Line;
    public int Column => Errors[0].Column;

    static string Describe(IReadOnlyList<ContentError> errors)
    {
        if (errors == null || errors.Count == 0) return "content error";
        var lines = errors.Take(MaxLinesInMessage).Select(e => e.ToString()).ToList();
        if (errors.Count > MaxLinesInMessage) lines.Add($"... and {errors.Count - MaxLinesInMessage} more");
        return string.Join("\n", lines);
    }
}
