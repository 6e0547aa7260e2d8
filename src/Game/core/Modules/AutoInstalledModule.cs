namespace Kestrova.Core.Modules;

/// <summary>Marks a module class for discovery.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AutoInstalledModule : Attribute
{
}
