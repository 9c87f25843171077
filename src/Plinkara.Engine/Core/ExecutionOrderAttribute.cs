namespace Plinkara.Engine;

/// <summary>
/// Orders a component type's start, fixed, per-frame and late calls against other types: lower
/// values run first, the default is 0, equal values keep the order in which components became
/// active. This is the only way to make one component's start depend on another's.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute : Attribute
{
    public ExecutionOrderAttribute(int order) { Order = order; }
    public int Order { get; }
}
