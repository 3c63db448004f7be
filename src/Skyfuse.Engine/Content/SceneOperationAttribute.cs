namespace Skyfuse.Engine;

/// <summary>
/// Marks a public operation of a component that scene data may call (a button's click, a buy area's purchase).
/// A call reaction reaches only marked operations: the rest of a component's public surface, the engine's
/// inherited methods included, stays out of reach of what a content file can make the game do.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class SceneOperationAttribute : Attribute { }
