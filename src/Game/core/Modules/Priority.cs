/*
 * Ranks modules by number, with higher priorities having lower values.
 */
namespace Kestrova.Core.Modules;

public enum Priority
{
    Highest = 5,
    High = 10,
    Simple = 100,
    Low = 1000,
}
