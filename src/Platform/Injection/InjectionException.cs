namespace Glumpa.Engine.Injection;

/// <summary>A binding is missing, ambiguous or circular, or an object cannot be built or injected.</summary>
public sealed class InjectionException : Exception
{
    public InjectionException(string message) : base(message)
    {
    }

    public InjectionException(string message, Exception inner) : base(message, inner)
    {
    }
}
