namespace Hwatu.Engine.Scenes;

/// <summary>
/// Orders a component type's Start, Update and LateUpdate against other types: lower orders run first
/// (default 0); equal orders run in the order the components woke. Use it for input consumers that must see
/// keys before others (an event system, a text-entry overlay taking Escape).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute : Attribute
{
    public ExecutionOrderAttribute(int order) => Order = order;

    public int Order { get; }
}
