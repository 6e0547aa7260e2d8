/*
 * Holds one config value as text fixed at construction, optionally passed through a caller's
 * function first.
 */
namespace Kestrova.Configs;

public sealed class SimpleValueWrapper : IConfigValueWrapper
{
    public SimpleValueWrapper(string value) => StringValue = value;

    public SimpleValueWrapper(string value, Func<string, string> preprocess) => StringValue = preprocess(value);

    public string StringValue { get; }

    public override string ToString() => StringValue;
}
