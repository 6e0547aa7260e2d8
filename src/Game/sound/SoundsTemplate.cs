using Glumpa.Engine;
using Glumpa.Engine.Audio;

namespace Kestrova.Sounds;

/// <summary>The resource template "Sounds": the view, its mixer with the "music" and "sound" groups, the theme source and the one-shot template.</summary>
public static class SoundsTemplate
{
    public const string MusicGroup = "music";
    public const string SoundGroup = "sound";

    [Template(SoundsView.TemplatePath)]
    public static GameObject Build()
    {
        var mixer = new AudioMixer("Main");
        var music = mixer.AddGroup(MusicGroup);
        var sound = mixer.AddGroup(SoundGroup);
        mixer.ExposeVolume(Sounds.MusicKey, music);
        mixer.ExposeVolume(Sounds.SoundKey, sound);

        var root = GameObject.CreateDetached("Sounds");
        var view = root.AddComponent<SoundsView>();

        var theme = GameObject.CreateDetached("Theme");
        theme.Transform.SetParent(root.Transform, false);
        var themeSource = theme.AddComponent<AudioSource>();
        themeSource.Loop = true;
        themeSource.OutputAudioMixerGroup = music;

        // Kept outside the view's tree: every instance of the view shares it, as it would an asset.
        var prefab = GameObject.CreateDetached("SoundObject");
        var prefabSource = prefab.AddComponent<AudioSource>();
        prefabSource.OutputAudioMixerGroup = sound;
        prefab.AddComponent<SoundObject>().source = prefabSource;

        view.soundPrefab = prefab;
        view.mixer = mixer;
        view.themeSource = themeSource;
        return root;
    }
}
