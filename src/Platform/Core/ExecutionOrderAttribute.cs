namespace Veltrane.Platform.Core;

/// <summary>
/// Order of a component type's callbacks relative to other types: lower runs first; default 0; ties go by
/// creation order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
