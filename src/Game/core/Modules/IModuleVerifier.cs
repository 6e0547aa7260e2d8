/*
 * Lets a module report its own errors as a ModuleVerificationResult.
 */
namespace Kestrova.Core.Modules;

public interface IModuleVerifier
{
    ModuleVerificationResult Verify();
}
