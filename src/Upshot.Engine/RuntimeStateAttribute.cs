namespace Upshot.Engine;

/// <summary>
/// Marks a behaviour field as runtime state: a copy of the behaviour does not take the original's
/// value but starts with the value a new instance has.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class RuntimeStateAttribute : Attribute { }
