using Glumpa.Engine;
using Glumpa.Engine.Audio;

namespace Morvane.Glumpa.Sounds;

/// <summary>The game's sounds: synthesized at first use under these resource paths, the same samples every run.</summary>
public static class GlumpaSoundClips
{
    public const string Tap = "Sounds/Tap";
    public const string Swallow = "Sounds/Swallow";
    public const string KnockBack = "Sounds/KnockBack";
    public const string Kill = "Sounds/Kill";
    public const string CountdownTick = "Sounds/CountdownTick";
    public const string Go = "Sounds/Go";
    public const string Victory = "Sounds/Victory";
    public const string Fail = "Sounds/Fail";
    public const string Star = "Sounds/Star";
    public const string RankUp = "Sounds/RankUp";
    public const string Theme = "Sounds/Theme";

    public static readonly IReadOnlyDictionary<string, Func<AudioClip>> Generators = new Dictionary<string, Func<AudioClip>>
    {
        [Tap] = SoundEffects.Tap,
        [Swallow] = SoundEffects.Swallow,
        [KnockBack] = SoundEffects.KnockBack,
        [Kill] = SoundEffects.Kill,
        [CountdownTick] = SoundEffects.CountdownTick,
        [Go] = SoundEffects.Go,
        [Victory] = SoundEffects.Victory,
        [Fail] = SoundEffects.Fail,
        [Star] = SoundEffects.Star,
        [RankUp] = SoundEffects.RankUp,
        [Theme] = ThemeMusic.Compose,
    };

    public static void Register(ResourceStore store)
    {
        foreach (var (path, generate) in Generators) store.RegisterGenerated(path, generate);
    }

    /// <summary>
    /// The pitch of the swallow sound for something of <paramref name="size"/> (1 = the size the sound was made
    /// for): bigger things sound lower, halving the pitch at four times the size, within 0.5 to 2.
    /// </summary>
    public static float SwallowPitch(float size)
    {
        if (!(size > 0)) return 2f;
        return Math.Clamp(1f / MathF.Sqrt(size), 0.5f, 2f);
    }
}
