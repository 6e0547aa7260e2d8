using Glumpa.Engine;
using Glumpa.Engine.Rendering;
using Morvane.Glumpa.Level;

namespace Morvane.Glumpa.Views.Ui;

/// <summary>Arrows at the screen edge towards bots out of view.</summary>
public sealed class CharacterIndicators : Behaviour
{
    public Camera? mainCam;
    public ILevelViewProvider? levelViewProvider;

    public void InstantiateIndicators(ILevelViewProvider provider)
    {
        levelViewProvider = provider;
    }
}
