using Glumpa.Engine;
using Glumpa.Engine.Animation;

namespace Morvane.Glumpa.Views;

/// <summary>
/// The animator of a generated model as the simulation sees it: float parameters by name, and controllers chosen
/// by name from <see cref="AnimatorControllers"/>. Sits next to (or above) the model's <see cref="Animator"/>.
/// </summary>
public sealed class ModelAnimator : Behaviour, IModelAnimator
{
    public Animator? animator;

    private Animator? Target => animator ??= GetComponentInChildren<Animator>(includeInactive: true);

    public void SetFloat(string name, float value) => Target?.SetFloat(name, value);

    public void SetController(string controller, bool applyRootMotion)
    {
        var target = Target ?? throw new InvalidOperationException($"Model '{Name}' has no animator for controller '{controller}'.");
        target.Controller = AnimatorControllers.Get(controller);
        target.ApplyRootMotion = applyRootMotion;
    }
}

/// <summary>The named animator controllers of the generated models.</summary>
public static class AnimatorControllers
{
    /// <summary>Idle, run and dances of the heroes.</summary>
    public const string Character = "Character";

    /// <summary>The same cycle for walking animals: they move as long as "Speed" is above the run threshold.</summary>
    public const string Walking = "Walking";

    private static readonly Dictionary<string, AnimatorController> controllers = new(StringComparer.Ordinal)
    {
        [Character] = CharacterAnimations.CreateController(Character),
        [Walking] = CharacterAnimations.CreateController(Walking),
    };

    public static IEnumerable<string> Names => controllers.Keys;

    public static AnimatorController Get(string name) =>
        controllers.TryGetValue(name, out var c) ? c : throw new ArgumentException($"No animator controller is named '{name}' (known: {string.Join(", ", controllers.Keys)}).", nameof(name));
}
