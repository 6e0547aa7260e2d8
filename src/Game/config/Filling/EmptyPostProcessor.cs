/*
 * Leaves the filled object as it is when run.
 */
using System.Reflection;

namespace Kestrova.Configs;

public sealed class EmptyPostProcessor : IConfigPostProcessor
{
    public void Process(object container, PropertyInfo pi)
    {
    }
}
