/*
 * Names build kinds as combinable bits: Any is 1 + 2 = 3.
 */
namespace Kestrova.Core.Modules;

[Flags]
public enum BuildType
{
    Debug = 1,
    Release = 2,
    Any = 3,
}
