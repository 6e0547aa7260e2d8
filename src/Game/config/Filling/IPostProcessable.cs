namespace Kestrova.Configs;

/// <summary>Called on a filled object after all its properties.</summary>
public interface IPostProcessable
{
    void PostProcess();
}
