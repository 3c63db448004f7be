namespace Skyfuse.Engine;

/// <summary>
/// Which saved keys the game knows and the values its play can give each of them. A saved file is only text on
/// a disk that anyone can edit; the store keeps what passes and drops what does not, one key at a time.
/// </summary>
public interface IProgressRules
{
    /// <summary>Null when play could have written <paramref name="value"/> under <paramref name="key"/>;
    /// otherwise why not, in a few words ("no such key", "-5 is below 0").</summary>
    string Check(string key, int value);
}
