namespace Skyfuse.Engine;

/// <summary>
/// A text that names a model of the host's catalogue. When the loader is given the catalogue's names
/// (<see cref="ContentLoader.ModelNames"/>), a name it does not know is a content error at that key, with the
/// nearest name as a hint, instead of a magenta box found in play.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ModelNameAttribute : Attribute { }
