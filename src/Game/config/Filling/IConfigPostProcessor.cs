using System.Reflection;

namespace Kestrova.Configs;

/// <summary>Runs after an object's properties are filled, once per marked property.</summary>
public interface IConfigPostProcessor
{
    /// <param name="container">the filled object</param>
    /// <param name="pi">the property the processor is named on</param>
    void Process(object container, PropertyInfo pi);
}
