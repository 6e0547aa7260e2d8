/*
 * Describes a module to whatever loads it; a null ModuleInitializer is allowed, and
 * ContextInstallersHolder filters it out.
 */
using Glumpa.Engine.Injection;

namespace Kestrova.Core.Modules;

public interface IModuleInstaller
{
    Installer? ContextInstaller { get; }
    IModuleInitializer? ModuleInitializer { get; }
    IModuleVerifier Verifier { get; }
    Priority Priority { get; }
    BuildType SupportedBuildType { get; }
    PlatformType SupportedPlatformType { get; }
    string Name { get; }
}
