/*
 * Names platforms as combinable bits: Mobile is 2 + 4 = 6.
 */
namespace Kestrova.Core.Modules;

[Flags]
public enum PlatformType
{
    Editor = 1,
    IOS = 2,
    Android = 4,
    Mobile = 6,
    Any = 7,
}
