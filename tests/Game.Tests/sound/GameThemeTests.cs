using Glumpa.Engine;
using Glumpa.Engine.Audio;
using Glumpa.Engine.Injection;
using Kestrova.Sounds;
using Morvane.Glumpa.Sounds;

namespace Game.Tests.Sound;

/// <summary>The game's theme in the whole app: it starts with the game scene and plays on.</summary>
public sealed class GameThemeTests
{
    [Fact]
    public void The_game_facade_is_up_with_the_app_plays_sounds_and_starts_the_theme_with_the_game_scene_looping_for_minutes()
    {
        using var f = new HostFixture();
        var container = ProjectContext.Container;
        Assert.IsType<GlumpaGameSounds>(container.Resolve<GameSounds>());
        var source = container.Resolve<SoundsView>().themeSource!;
        Assert.False(source.IsPlaying);
        Assert.True(f.Host.RunUntil(() => f.GameLoaded, 600));
        Assert.True(f.Host.RunUntil(() => source.IsPlaying, 10), "the theme starts a frame after the game scene");

        var data = ((GlumpaGameSounds)container.Resolve<GameSounds>()).SoundData!;
        Assert.Same(data.music.clip, source.Clip);
        Assert.Equal(data.music.volume, source.Volume);
        Assert.True(source.Loop);
        Assert.Contains($"Music theme \"{data.music.clip!.Name}\" started", f.Messages(LogLevel.Info));
        // The stored switches exist from start-up, so an advert can mute at any time.
        Assert.True(PlayerPrefs.HasKey("local:music"));

        // One-shot sounds go through the same facade: a tap makes a sound object playing the game's tap clip.
        container.Resolve<GameSounds>().Tap();
        var tap = Assert.Single(container.Resolve<SoundsView>().GetComponentsInChildren<SoundObject>());
        Assert.Same(data.tap.clip, tap.source!.Clip);

        f.Host.RunFrames(60 * 200);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0, data.music.clip.Length);
        Assert.Single(f.Messages(LogLevel.Info), m => m.StartsWith("Music theme", StringComparison.Ordinal));
        Assert.Empty(f.Messages(LogLevel.Error));
    }
}
