namespace Morvane.Glumpa.Views;

/// <summary>The animator of a model, as far as the simulation drives it; the presentation implements it.</summary>
public interface IModelAnimator
{
    void SetFloat(string name, float value);
    void SetController(string controller, bool applyRootMotion);
}
