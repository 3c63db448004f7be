namespace Skyfuse.Engine;

/// <summary>
/// A component that can tell, once content has set its fields, whether they make sense together (a list too
/// short for what the code draws from it, two lists that should match). The loader asks it after binding the
/// component's fields; an error stops the load like any other, a warning goes to the log.
/// </summary>
public interface IContentChecked
{
    void CheckContent(ContentCheck check);
}

/// <summary>Where a component's self-check reports, named by its fields.</summary>
public sealed class ContentCheck
{
    readonly string file, path;
    readonly ErrorList errors;

    internal ContentCheck(string file, string path, ErrorList errors)
    {
        this.file = file;
        this.path = path;
        this.errors = errors;
    }

    /// <summary>The field's value cannot work: the file is rejected.</summary>
    public void Error(string field, string message) => errors.Add(file, JsonText.Member(path, field), message);

    /// <summary>The field's value works but is probably not what was meant.</summary>
    public void Warn(string field, string message) => Log.Warn($"{file}: {JsonText.Member(path, field)}: {message}");
}
