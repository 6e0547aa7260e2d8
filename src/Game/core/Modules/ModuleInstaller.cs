/*
 * Gives modules defaults to override where they differ: a module is its own installer and
 * verifier, has no initializer, and supports any build and platform at Simple priority.
 */
using Glumpa.Engine.Injection;

namespace Kestrova.Core.Modules;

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

    /// <summary>
    /// Override to yield one result per check; Verify ignores verified ones, so passing checks may
    /// be yielded too.
    /// </summary>
    protected virtual IEnumerable<ModuleVerificationResult> FindModuleErrors()
    {
        yield return ModuleVerificationResult.NoErrors;
    }

    /// <summary>
    /// Merges the failures into one result: two failed checks with 2 and 1 messages give a single
    /// result holding 3.
    /// </summary>
    public ModuleVerificationResult Verify()
    {
        var errors = new List<string>();
        foreach (var result in FindModuleErrors())
            if (!result.Verified && result.Errors is not null) errors.AddRange(result.Errors);
        return errors.Count == 0 ? ModuleVerificationResult.NoErrors : ModuleVerificationResult.HasErrors(errors);
    }
}
