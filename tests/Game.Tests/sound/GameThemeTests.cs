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
    public void The_shipped_theme_starts_when_the_game_scene_is_up_and_loops_for_minutes()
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

        f.Host.RunFrames(60 * 200);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0, data.music.clip.Length);
        Assert.Single(f.Messages(LogLevel.Info), m => m.StartsWith("Music theme", StringComparison.Ordinal));
        Assert.Empty(f.Messages(LogLevel.Error));
    }
}
