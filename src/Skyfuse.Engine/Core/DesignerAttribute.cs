namespace Skyfuse.Engine;

/// <summary>
/// Marks a non-public field that designers set in content files. The content loader binds public fields
/// and fields carrying this mark, and nothing else.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DesignerAttribute : Attribute { }

/// <summary>Marks a field that instantiate copies by reference even when it points inside the template.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SharedAttribute : Attribute { }
