namespace Skyfuse.Engine;

/// <summary>
/// Marks a non-public field that designers set in content files. The content loader binds public fields
/// and fields carrying this mark, and nothing else.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DesignerAttribute : Attribute { }

/// <summary>Marks a field that every copy of a template holds as it is (the same instance), even when it points
/// inside the template: something made once for the type's content, such as an operation found by name.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SharedAttribute : Attribute { }
