/*
 * Carries one config value, read as text through StringValue.
 */
namespace Kestrova.Configs;

public interface IConfigValueWrapper
{
    string StringValue { get; }
}
