namespace Skyfuse.Desktop;

/// <summary>Reads a value of an enum by its name only, as a file or the command line gives it.</summary>
public static class EnumName
{
    /// <summary>Enum.TryParse alone also takes a number ("2", even one no value has) and a list ("on,off"): people
    /// write names, and anything else is a mistake to report.</summary>
    public static bool TryParse<T>(string name, bool ignoreCase, out T value) where T : struct, Enum
        => Enum.TryParse(name, ignoreCase, out value) && Enum.IsDefined(value) && !char.IsDigit(name[0]);
}
