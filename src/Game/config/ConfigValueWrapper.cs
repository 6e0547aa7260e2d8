/*
 * Holds one config text fixed at construction, either as given or as returned by the preprocess
 * function.
 */
namespace Kestrova.Configs;

public sealed class ConfigValueWrapper : IConfigValueWrapper
{
    public ConfigValueWrapper(string value) => StringValue = value;

    public ConfigValueWrapper(string value, Func<string, string> preprocess) => StringValue = preprocess(value);

    public string StringValue { get; }

    public override string ToString() => StringValue;
}
