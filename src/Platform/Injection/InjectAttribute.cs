namespace Glumpa.Engine.Injection;

/// <summary>
/// Marks what the container fills: fields, properties and methods after construction, the constructor to use, or
/// one parameter (to give it an identifier or make it optional).
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Method | AttributeTargets.Constructor | AttributeTargets.Parameter)]
public sealed class InjectAttribute : Attribute
{
    /// <summary>Resolve the binding made with this identifier.</summary>
    public object? Id { get; set; }

    /// <summary>Leave the member at its default when nothing is bound for it.</summary>
    public bool Optional { get; set; }
}
