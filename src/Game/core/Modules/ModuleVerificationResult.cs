/*
 * Carries the outcome of a module check; the private constructor leaves creation to the static
 * members, which pair a verified result with null Errors.
 */
namespace Kestrova.Core.Modules;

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
    /// <summary>
    /// The given list is kept, not copied.
    /// </summary>
    public static ModuleVerificationResult HasErrors(List<string> errors) => new(false, errors);
    public static ModuleVerificationResult HasError(string error) => new(false, new List<string> { error });
}
