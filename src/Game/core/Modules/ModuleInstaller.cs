using Glumpa.Engine.Injection;

namespace Kestrova.Core.Modules;

[Flags]
public enum BuildType
{
    Debug = 1,
    Release = 2,
    Any = 3,
}

[Flags]
public enum PlatformType
{
    Editor = 1,
    IOS = 2,
    Android = 4,
    Mobile = 6,
    Any = 7,
}

public enum Priority
{
    Highest = 5,
    High = 10,
    Simple = 100,
    Low = 1000,
}

public interface IModuleInitializer
{
    void Prepare();
}

public interface IModuleVerifier
{
    ModuleVerificationResult Verify();
}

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

public sealed class ModuleVerificationResult
{
    private ModuleVerificationResult(bool verified, List<string>? errors)
    {
        Verified = verified;
        Errors = errors;
    }

    public bool Verified { get; }
    public List<string>? Errors { get; }

    public static ModuleVerificationResult NoErrors => new(true, null);
    public static ModuleVerificationResult HasErrors(List<string> errors) => new(false, errors);
    public static ModuleVerificationResult HasError(string error) => new(false, new List<string> { error });
}

/// <summary>Marks a module class for discovery.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AutoInstalledModule : Attribute
{
}

/// <summary>Base of every module: it installs its own bindings and checks itself.</summary>
public abstract class ModuleInstaller : Installer, IModuleInstaller, IModuleVerifier
{
    public virtual Installer? ContextInstaller => this;
    public virtual IModuleVerifier Verifier => this;
    public virtual IModuleInitializer? ModuleInitializer => null;
    public virtual BuildType SupportedBuildType => BuildType.Any;
    public virtual PlatformType SupportedPlatformType => PlatformType.Any;
    public virtual Priority Priority => Priority.Simple;
    public abstract string Name { get; }

    protected virtual IEnumerable<ModuleVerificationResult> FindModuleErrors()
    {
        yield return ModuleVerificationResult.NoErrors;
    }

    public ModuleVerificationResult Verify()
    {
        var errors = new List<string>();
        foreach (var result in FindModuleErrors())
            if (!result.Verified && result.Errors is not null) errors.AddRange(result.Errors);
        return errors.Count == 0 ? ModuleVerificationResult.NoErrors : ModuleVerificationResult.HasErrors(errors);
    }
}

/// <summary>The initializers of the installed modules, in module order.</summary>
public sealed class ContextInstallersHolder
{
    private readonly List<IModuleInitializer> initializers;

    public ContextInstallersHolder(IEnumerable<IModuleInstaller> modules)
    {
        initializers = modules.Select(m => m.ModuleInitializer).Where(i => i is not null).ToList()!;
    }

    public List<IModuleInitializer> ModuleInitializers => new(initializers);
}

/// <summary>What this build is, for module filtering.</summary>
public static class AppBuild
{
#if DEBUG
    public const BuildType Current = BuildType.Debug;
#else
    public const BuildType Current = BuildType.Release;
#endif

    // The desktop build makes every platform-dependent choice as the shipped Android build does.
    public const PlatformType Platform = PlatformType.Android;
}
