namespace Skyfuse.Engine;

/// <summary>
/// A whole number that holds one layer (as an object's layer does): content writes it by the name settings.json
/// gives the layer, like an object's "layer", and a number from 0 to 31 still reads.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LayerAttribute : Attribute { }
