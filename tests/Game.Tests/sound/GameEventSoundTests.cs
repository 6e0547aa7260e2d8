/*
 * Boots the game headless on a temporary data folder and checks which sounds and haptics its
 * events bring about. A prefs.json with the switches has to be written before HostFixture starts
 * on that folder; the helpers then reach the running game through the static container. A
 * per-frame hook gathers new sound objects, Step brackets one action and files what was heard and
 * felt under a name, and the test looks those names up afterwards. The other tests mix a lost
 * level's effects by hand to bound their loudness, flip the home switches one after another, and
 * compare the game's random stream with sound on and off.
 */
using System.Numerics;
using Glumpa.Engine;
using Glumpa.Engine.Audio;
using Glumpa.Engine.Injection;
using Glumpa.Engine.Services.Ads;
using Kestrova.Sounds;
using Kestrova.Ui;
using Morvane.Glumpa.Character;
using Morvane.Glumpa.Configs;
using Morvane.Glumpa.Flow;
using Morvane.Glumpa.Interactions;
using Morvane.Glumpa.Level;
using Morvane.Glumpa.Level.Obstacles;
using Morvane.Glumpa.Sounds;
using Morvane.Glumpa.Views.Ui;
using Morvane.LevelBased.Logic.State;
using Morvane.LevelBased.Views.Windows;
using SoundAudio = Kestrova.Sounds.Audio;

namespace Game.Tests.Sound;

/// <summary>
/// The shipped game played headless through two levels and a rank-up, with the sound and vibration switches on and
/// then off: each event of the game asks the sound system for its effect (and the haptics for its haptic) while the
/// switch is on, and for nothing while it is off. Effects the player takes part in are at their full volume; the
/// bots' own are quieter near the camera and silent far from it.
/// </summary>
public sealed class GameEventSoundTests : IDisposable
{
    /// <summary>
    /// Full means within 1e-4 of the configured volume, Quieter means above zero but below that
    /// band, and None applies no volume filter, so a row with None and zero times fails on any
    /// sound of that clip.
    /// </summary>
    private enum Loudness { Full, Quieter, None }

    /// <summary>
    /// Values copied when the sound is first seen, so they can still be compared and printed in
    /// failure messages after the sound object has gone.
    /// </summary>
    private sealed record Heard(string Clip, float Volume, float Pitch);

    /// <summary>
    /// The events in the order they are played, the effect each must be heard with while sound is on (how many
    /// times, how loud) and its haptic while vibration is on (<see cref="HapticType.None"/>: none).
    /// </summary>
    private static readonly (string Event, Func<GlumpaSoundSettings, SoundAudio> Sound, int Times, Loudness Loudness, HapticType Haptic)[] Table =
    [
        ("play is tapped", s => s.tap, 1, Loudness.Full, HapticType.Selection),
        ("READY shows", s => s.ready, 1, Loudness.Full, HapticType.None),
        ("GO shows", s => s.go, 1, Loudness.Full, HapticType.None),
        ("the player swallows a prop", s => s.propSwallow, 1, Loudness.Full, HapticType.None),
        ("the player swallows a second prop in the same moment", s => s.propSwallow, 0, Loudness.None, HapticType.None),
        ("the player swallows a third prop a little later", s => s.propSwallow, 1, Loudness.Full, HapticType.None),
        ("the player knocks a bot back", s => s.knockBack, 1, Loudness.Full, HapticType.None),
        ("a bot knocks the player back", s => s.knockBack, 1, Loudness.Full, HapticType.RigidImpact),
        ("a bot swallows a bot beside the player", s => s.kill, 1, Loudness.Quieter, HapticType.None),
        ("a bot knocks a bot back far off", s => s.knockBack, 0, Loudness.None, HapticType.None),
        ("a bot swallows a bot far off", s => s.kill, 0, Loudness.None, HapticType.None),
        ("the player swallows a bot", s => s.kill, 1, Loudness.Full, HapticType.MediumImpact),
        ("the last ten seconds run out", s => s.tick, 10, Loudness.Full, HapticType.None),
        ("the player wins", s => s.victory, 1, Loudness.Full, HapticType.Success),
        ("the stars fly into the rank bar", s => s.star, 6, Loudness.Full, HapticType.None),
        ("next is tapped", s => s.tap, 1, Loudness.Full, HapticType.Selection),
        ("the player is swallowed", s => s.swallowed, 1, Loudness.Full, HapticType.HeavyImpact),
        ("the level is lost", s => s.fail, 1, Loudness.Full, HapticType.None),
        ("a rank is reached", s => s.rankUp, 1, Loudness.Full, HapticType.None),
    ];

    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own folder and no prefs
    /// carry over to the next.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("glumpa-event-sounds").FullName;
    /// <summary>
    /// Compares by object identity: a sound that lives for many frames is entered once, while two
    /// sounds of the same clip count as two.
    /// </summary>
    private readonly HashSet<SoundObject> seen = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Grows for the whole test and is not cleared between steps; Step cuts out its share by
    /// remembering the count at its start.
    /// </summary>
    private readonly List<HapticEvent> haptics = new();
    private readonly List<Heard> heard = new();
    /// <summary>
    /// Keyed by the step's name, which must equal the Event text in Table letter for letter, or the
    /// lookup in the test throws. Frames is how far the clock moved during the step.
    /// </summary>
    private readonly Dictionary<string, (List<Heard> Sounds, List<HapticEvent> Haptics, long Frames)> steps = new();
    /// <summary>
    /// Set by each test when it creates its host; Until, Step and Errors fail on null if they are
    /// called earlier.
    /// </summary>
    private HostFixture f = null!;
    /// <summary>
    /// Volumes noted just before the two props are touched, for the pitch checks at the end of the
    /// run.
    /// </summary>
    private float smallProp, bigProp;

    /// <summary>
    /// The event is static, so the handler outlives this instance unless Dispose takes it off; left
    /// on, it would go on collecting the haptics of later tests.
    /// </summary>
    public GameEventSoundTests() => Haptics.Played += haptics.Add;

    public void Dispose()
    {
        // A method group makes a new delegate here, but delegates with the same target and method
        // are equal, so this removes the one added in the constructor.
        Haptics.Played -= haptics.Add;
        if (Directory.Exists(data)) Directory.Delete(data, true);
    }

    /// <summary>
    /// Resolves at the moment of the call, so nothing is held over from one host to the next.
    /// </summary>
    private static T Get<T>() => ProjectContext.Container.Resolve<T>();
    /// <summary>
    /// Null while no window of that type is among the current ones, which is why the waits use it
    /// as their condition.
    /// </summary>
    private static T? Open<T>() where T : Kestrova.Ui.Windows.Window => Get<UiBuilder>().CurrentWindows.OfType<T>().FirstOrDefault();
    private static LevelState State => Get<ILevelStateProvider>().CurrentState;
    private static GlumpaLevelView Level => Get<ILevelViewProvider>().GlumpaLevel!;
    private static GlumpaSoundSettings Settings => Get<GlumpaGameSounds>().SoundData!;
    /// <summary>
    /// In an assertion message this is evaluated after the condition beside it, so it includes the
    /// errors logged during the wait.
    /// </summary>
    private string Errors => string.Join(" | ", f.Messages(LogLevel.Error).Concat(f.Messages(LogLevel.Exception)));

    /// <summary>Runs frames until the condition holds, closing any interstitial advert on the way.</summary>
    private bool Until(Func<bool> condition, int maxFrames) => f.Host.RunUntil(() =>
    {
        // Runs before the condition on every check. A card whose close button is not showing yet
        // is left for a later frame.
        if (Get<DesktopAdNetwork>().CurrentCard is { Format: AdFormat.Interstitial, IsCloseButtonVisible: true } card) card.PressClose();
        return condition();
    }, maxFrames);

    /// <summary>Notes the sound objects made since the last look; called every frame, as short sounds go soon.</summary>
    private void Collect()
    {
        foreach (var sound in Get<SoundsView>().GetComponentsInChildren<SoundObject>())
        {
            if (!seen.Add(sound)) continue;
            var source = sound.source!;
            // Volume and pitch are those of the first sighting; a change made later in the sound's
            // life is not recorded.
            heard.Add(new Heard(source.Clip!.Name, source.Volume, source.Pitch));
        }
    }

    /// <summary>Does what makes the event happen and keeps what was played meanwhile under its name.</summary>
    private void Step(string name, Action act)
    {
        // Sounds still unnoticed are marked as seen first and then dropped by the clear, so that
        // what began before the step is not credited to it.
        Collect();
        heard.Clear();
        var from = haptics.Count;
        var frame = f.Engine.Clock.FrameCount;
        act();
        // The frame hook does not fire for an action that runs no frames, such as a single Touch,
        // so its sounds must be picked up here.
        Collect();
        // The lists are copied because heard is cleared by the next step.
        steps[name] = (heard.ToList(), haptics.Skip(from).ToList(), f.Engine.Clock.FrameCount - frame);
    }

    private static CharacterInteractable Body(CharacterView character) => character.GetComponentInChildren<CharacterInteractable>()!;

    /// <summary>
    /// UpdateVolume is given the part above the start volume. With a start volume of 10, asking for
    /// 50 passes 40, and asking for 5 passes 0, so a character cannot be set below its start.
    /// </summary>
    private static void SetVolume(CharacterView character, float volume) =>
        character.UpdateVolume(MathF.Max(0f, volume - character.volumeCalculator.startVolume));

    /// <summary>A contact between the two, as the physics would report it.</summary>
    private static void Touch(Interactable first, Interactable second) => Get<IInteractionResolver>().Resolve(first, second);

    /// <summary>A free prop the player can swallow: the smallest, or the biggest.</summary>
    private static Interactable NextProp(CharacterView player, bool biggest = false)
    {
        // Only props strictly smaller than the player qualify, so the player's volume has to be
        // set first. With none left, MinBy and MaxBy give null and the next line throws.
        var free = Level.Obstacles.Where(o => !o.IsSwallowed && o.IsAlive && o.GameObject.ActiveInHierarchy && o.Volume < player.Volume);
        var obstacle = biggest ? free.MaxBy(o => o.Volume)! : free.MinBy(o => o.Volume)!;
        return obstacle.GameObject.GetComponentInChildren<ObstacleInteractable>()!;
    }

    /// <summary>Keeps the player far bigger than every bot: it survives and finishes first.</summary>
    private static void StayBiggest()
    {
        var level = Level;
        // The maximum runs over the whole bot list, dead ones included, and throws if the list is
        // empty.
        var biggest = level.Bots.Max(b => b.Volume);
        // The gap between the limit of 2 and the target of 3 avoids a reset on every frame: with
        // the biggest bot at 100, a player at 190 is raised to 300 and then left alone until a bot
        // passes 150.
        if (level.Player!.Volume < biggest * 2) SetVolume(level.Player, biggest * 3);
    }

    /// <summary>
    /// Plays the steps in one fixed order, each relying on the state the last one left. It runs
    /// with the switches on and off alike, so its waits watch labels, windows, timers and level
    /// state, not sounds.
    /// </summary>
    private void PlayTheGame()
    {
        Assert.True(Until(() => State == LevelState.Prepared && Open<HomeWindow>() is not null, 1200), $"the home screen; {Errors}");
        Step("play is tapped", () => Open<HomeWindow>()!.PlayButton!.Press());
        var start = GameObject.FindObjectOfType<GameStartAwaitInfo>();
        // The null checks turn a missing info object or label into a failed wait with a message
        // instead of an exception; the next step can then rely on the object.
        Step("READY shows", () => Assert.True(Until(() => start?.readyLabel?.GameObject.ActiveSelf == true, 30), "READY shows"));
        Step("GO shows", () => Assert.True(Until(() => start!.goLabel!.GameObject.ActiveSelf, 600), "GO shows"));
        Assert.True(Until(() => Level.Player!.ShouldMove, 300), "the characters start");

        var player = Level.Player!;
        // Big enough to have props below it, as NextProp picks among those smaller than the
        // player.
        SetVolume(player, 50);
        var small = NextProp(player);
        smallProp = small.Volume;
        Step("the player swallows a prop", () => Touch(Body(player), small));
        // No frame runs between this step and the one before, so both swallows fall in the same
        // moment and the second pop must be left out.
        Step("the player swallows a second prop in the same moment", () => Touch(Body(player), NextProp(player)));
        Step("the player swallows a third prop a little later", () =>
        {
            // Six frames put the third swallow outside the moment of the first. Whatever those
            // frames brought is then collected and cleared, so only the big prop's pop is counted.
            f.Host.RunFrames(6);
            Collect();
            heard.Clear();
            var big = NextProp(player, biggest: true);
            bigProp = big.Volume;
            Touch(Body(player), big);
        });

        // The first level has three bots: each of them is used up on the way.
        var bots = Level.Bots.Where(b => !b.IsDead).Take(3).ToArray();
        Assert.Equal(3, bots.Length);
        // The outcome of a contact follows from the sizes: here 100 against 60 is meant to knock
        // back, while the later 300 against 100 is meant to swallow.
        SetVolume(player, 100);
        SetVolume(bots[0], 60);
        Step("the player knocks a bot back", () => Touch(Body(player), Body(bots[0])));
        // A knocked-back character is out of play for a moment.
        f.Host.RunFrames(40);
        // The same two sizes with the sides exchanged, so the player is now the one knocked back.
        SetVolume(player, 60);
        SetVolume(bots[0], 100);
        Step("a bot knocks the player back", () => Touch(Body(bots[0]), Body(player)));
        f.Host.RunFrames(40);

        SetVolume(bots[1], 300);
        SetVolume(bots[2], 100);
        Step("a bot swallows a bot beside the player", () =>
        {
            // About 2.8 units from the player: near enough to be heard, yet the effect must be
            // quieter because the player has no part in it.
            bots[2].Transform.Position = player.Transform.Position + new Vector3(2, 0, 2);
            Touch(Body(bots[1]), Body(bots[2]));
        });
        // About 850 units away, worked out once and used for both far-off steps.
        var far = player.Transform.Position + new Vector3(600, 0, 600);
        SetVolume(bots[0], 200);
        Step("a bot knocks a bot back far off", () =>
        {
            // Only the struck bot is moved; the striking one stays where it is, since Touch
            // reports the contact without the two having to meet.
            bots[0].Transform.Position = far;
            Touch(Body(bots[1]), Body(bots[0]));
        });
        f.Host.RunFrames(40);
        SetVolume(bots[0], 100);
        Step("a bot swallows a bot far off", () =>
        {
            // Set again because the bot may have moved during the 40 frames in between.
            bots[0].Transform.Position = far;
            Touch(Body(bots[1]), Body(bots[0]));
        });
        // Well above the 300 given to the last of the three bots, so the contact is a swallow and
        // not a knock-back.
        SetVolume(player, 1000);
        Step("the player swallows a bot", () => Touch(Body(player), Body(bots[1])));

        var timer = Get<LevelTimer>();
        Assert.True(Until(() =>
        {
            // The condition doubles as a per-frame action, keeping the player ahead while the bots
            // go on growing. The limit of 60 * 200 frames is 200 seconds at sixty frames a second.
            StayBiggest();
            return timer.Timer < 10.5f;
        }, 60 * 200), $"the clock reaches its last ten seconds; {Errors}");
        // Starting just under 10.5 seconds leaves room before the first of the ten ticks, so the
        // step holds the full count.
        Step("the last ten seconds run out", () => Assert.True(Until(() =>
        {
            StayBiggest();
            return State == LevelState.Completing;
        }, 60 * 12), "the clock runs out"));

        var ducked = false;
        Step("the player wins", () => Assert.True(Until(() =>
        {
            // Sampled on every check and kept once true, because the theme may be back at its
            // volume by the time the window is open.
            ducked |= Get<GlumpaGameSounds>().MusicDucked;
            return Open<LevelCompletedWindow>() is not null;
        }, 60 * 20), $"the result screen; {Errors}"));
        var result = Open<LevelCompletedWindow>()!;
        Step("the stars fly into the rank bar", () =>
        {
            // No star is in flight before take-off either, so without this wait the next one could
            // pass before any star had flown.
            Assert.True(Until(() => result.StarsInFlight > 0, 120), "the stars take off");
            Assert.True(Until(() => result.CloseAllowedNow && result.StarsInFlight == 0, 600), "the stars have flown");
        });
        // The theme comes back to its volume once the fanfare is over.
        Assert.True(Until(() => !Get<GlumpaGameSounds>().MusicDucked, 60 * 5), "the theme comes back");
        // The music switch is off in this run, yet the source keeps its configured volume; the
        // switch shows in the mixer level that MixerDb reads.
        Assert.Equal(Settings.music.volume, Get<SoundsView>().themeSource!.Volume, 4);
        Step("next is tapped", () => result.NextButton!.Press());

        Assert.True(Until(() => State == LevelState.Prepared && Open<HomeWindow>() is not null, 1200), $"the home screen of level 2; {Errors}");
        // Whatever rank the win reached, the window is made again below on purpose.
        if (Open<RankUpWindow>() is { } reached) reached.GreatButtonControl!.Press();
        // The window must be gone before play is pressed and before the last step makes its own.
        Assert.True(Until(() => Open<RankUpWindow>() is null, 300));
        Open<HomeWindow>()!.PlayButton!.Press();
        Assert.True(Until(() => Level.Player!.ShouldMove, 600), "level 2 starts");
        // Read again from the new level; the player and bots of the first level must not be used
        // from here on.
        var victim = Level.Player!;
        // The level's start grace first: until it is over a bigger bot only knocks the player back.
        Assert.True(Until(() => !victim.InStartGrace && Body(victim).CanInteract, 60 * 30), "the start grace ends");
        // The killer must be alive and able to interact, just as the victim was waited for, or the
        // contact would not count as a swallow.
        var killer = Level.Bots.First(b => !b.IsDead && Body(b).CanInteract);
        SetVolume(victim, 50);
        SetVolume(killer, 400);
        Step("the player is swallowed", () => Touch(Body(killer), Body(victim)));
        Step("the level is lost", () => Assert.True(Until(() => Open<LevelCompletedWindow>() is not null, 60 * 20), $"the result of the lost level; dead {victim.IsDead}, {State}, {string.Join(",", Get<UiBuilder>().CurrentWindows.Select(w => w.GetType().Name))}, level {Get<Morvane.LevelBased.Logic.ILevelProvider>().CurrentLevelNumber}; {Errors}"));

        // The two lowest ranks by experience, handed straight to the window so the step does not
        // depend on what the win earned.
        var ranks = Get<GlumpaConfig>().Ranks.OrderBy(r => r.experience).Take(2).ToList();
        Step("a rank is reached", () =>
        {
            var window = Get<UiBuilder>().CreateWindow<RankUpWindow>(UiRootType.Local, new RankUpWindowOptions { ranks = ranks });
            // Ends on the first item or when the window has already gone; the three seconds that
            // follow give the rank effect time to start.
            Assert.True(Until(() => !window.IsAlive || window.Items.Count > 0, 10));
            f.Host.RunFrames(60 * 3);
        });

        // With sound off no victory is recorded, so there is nothing the theme would have to be
        // lowered under.
        if (steps["the player wins"].Sounds.Count > 0) Assert.True(ducked, "the theme is lowered under the victory");
    }

    /// <summary>
    /// Runs the whole game once with both switches on and once with both off. With them on, each
    /// row of Table needs its exact count of matching sounds; with them off, no step may have
    /// produced any sound or haptic.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_game_event_asks_for_its_effect_and_haptic_exactly_while_its_switch_is_on(bool on)
    {
        // Music off: the theme's source is not a sound object anyway, and keeps the run quiet.
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            $$"""{ "local:music": "False", "local:sound": "{{on}}", "local:vibrations": "{{on}}" }""");
        using (f = new HostFixture(dataPath: data))
        {
            // Hooked up before the first frame is run by the test, so that short sounds are caught
            // while their objects still exist.
            f.Engine.Hooks.LateTick.Add(Collect);
            PlayTheGame();
            Assert.Empty(f.Messages(LogLevel.Exception));
            var settings = Settings;
            foreach (var (name, sound, times, loudness, haptic) in Table)
            {
                var (played, felt, frames) = steps[name];
                if (!on)
                {
                    Assert.True(played.Count == 0, $"{name}: nothing is played with sound off, played {string.Join(", ", played)}");
                    Assert.True(felt.Count == 0, $"{name}: nothing is felt with vibration off, felt {string.Join(", ", felt)}");
                    continue;
                }
                // The row holds a selector instead of the sound itself because the settings exist
                // only once a host is running.
                var audio = sound(settings);
                var ofClip = played.Where(h => h.Clip == audio.clip!.Name).ToList();
                // With a configured volume of 0.8, a sound at 0.8 is Full and one at 0.5 is
                // Quieter. A bot's quieter use of the same clip therefore does not upset the count
                // of a Full row.
                var matching = loudness switch
                {
                    Loudness.Full => ofClip.Where(h => MathF.Abs(h.Volume - audio.volume) < 1e-4f).ToList(),
                    Loudness.Quieter => ofClip.Where(h => h.Volume > 0 && h.Volume < audio.volume - 1e-4f).ToList(),
                    _ => ofClip,
                };
                Assert.True(matching.Count == times, $"{name}: {times} × {audio.clip!.Name} ({loudness}), heard {string.Join(", ", played)}");
                // A step that ran frames may also feel what the bots did to the player meanwhile.
                if (haptic == HapticType.None && frames == 0) Assert.True(felt.Count == 0, $"{name}: no haptic, felt {string.Join(", ", felt)}");
                else if (haptic != HapticType.None) Assert.Contains(felt, e => e.Kind == HapticKind.Preset && e.Preset == haptic);
            }
            // The pitch checks below need recorded pops, which the run with sound off does not
            // have.
            if (!on) return;
            // The pop is pitched by the prop's size (within the random spread of its pitch): the big prop sounds lower.
            Assert.True(bigProp > smallProp * 8, $"props of {smallProp} and {bigProp}");
            // Single throws unless the step holds exactly one pop at full volume; the volume test
            // leaves out the quieter pops of bots.
            float Pop(string step) => steps[step].Sounds.Single(h => h.Clip == settings.propSwallow.clip!.Name && MathF.Abs(h.Volume - settings.propSwallow.volume) < 1e-4f).Pitch;
            var smallPitch = Pop("the player swallows a prop");
            var bigPitch = Pop("the player swallows a third prop a little later");
            Assert.True(bigPitch < smallPitch, $"pop pitches {smallPitch} (small prop) and {bigPitch} (big prop)");
            // Dividing by the pitch that follows from size leaves only the random factor, which
            // must lie in the configured range. The cube root turns volume into size: a volume of
            // 8 goes in as 2. The 1e-3 allows for rounding.
            Assert.InRange(smallPitch / GlumpaSoundClips.SwallowPitch(MathF.Cbrt(smallProp)), settings.propSwallow.minPitch - 1e-3f, settings.propSwallow.maxPitch + 1e-3f);
        }
    }

    /// <summary>
    /// Records the effects with their start times, rebuilds the mix sample by sample from the
    /// moment the result opens, and adds the lowered theme at its peak. The sum must stay below 1,
    /// where samples would clip.
    /// </summary>
    [Fact]
    public void What_a_failed_result_plays_together_over_the_lowered_theme_stays_under_full_scale()
    {
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{ "local:music": "True", "local:sound": "True", "local:vibrations": "True" }""");
        using (f = new HostFixture(dataPath: data))
        {
            // Each effect as it was played: when, what, how loud, how high.
            var played = new List<(double At, AudioClip Clip, float Volume, float Pitch)>();
            // Collect is not used here because the mix needs the start time and the clip itself,
            // not just its name.
            f.Engine.Hooks.LateTick.Add(() =>
            {
                foreach (var sound in Get<SoundsView>().GetComponentsInChildren<SoundObject>())
                    if (seen.Add(sound)) played.Add((f.Engine.Clock.UnscaledTime, sound.source!.Clip!, sound.source.Volume, sound.source.Pitch));
            });
            Assert.True(Until(() => State == LevelState.Prepared && Open<HomeWindow>() is not null, 1200), $"the home screen; {Errors}");
            Open<HomeWindow>()!.PlayButton!.Press();
            Assert.True(Until(() => Level.Player!.ShouldMove, 600), "the match started");
            // Kills the player directly, so the test does not depend on sizes, contacts or the
            // start grace.
            Level.Player!.Die(Level.Bots[0]);
            Assert.True(Until(() => Open<LevelCompletedWindow>() is not null, 900), $"the result; {Errors}");
            // Serves as time zero of the mix; the small tolerance in the filter below keeps sounds
            // that started in this same frame.
            var opened = f.Engine.Clock.UnscaledTime;
            var result = Open<LevelCompletedWindow>()!;
            Assert.True(Until(() => result.CloseAllowedNow && result.StarsInFlight == 0, 900), "the stars landed");
            f.Host.RunFrames(120);

            var sounds = played.Where(p => p.At >= opened - 1e-6).ToList();
            // These two checks make sure the mix holds both the failure and the stars, and that
            // the list is not empty when its first entry is read.
            Assert.Contains(sounds, p => p.Clip == Settings.fail.clip);
            Assert.Contains(sounds, p => p.Clip == Settings.star.clip);
            // The first clip's rate sets the time scale of the whole mix. Samples are stepped by
            // pitch alone, so the clips have to share that rate.
            var rate = sounds[0].Clip.Frequency;
            // Long enough for the sound that ends last, where pitch shortens a clip: one second at
            // pitch 2, started 0.5 seconds in, ends at 1.0 second.
            var mix = new float[(int)((sounds.Max(p => p.At + p.Clip.Length / p.Pitch) - opened) * rate) + 1];
            foreach (var (at, clip, volume, pitch) in sounds)
            {
                var start = (int)((at - opened) * rate);
                var samples = clip.Data;
                // Pitch is the step through the clip: at 2 it reads samples 0, 2, 4, at 0.5 it
                // reads 0, 0, 1, 1. The loop stops at the end of the mix or of the clip, whichever
                // comes first.
                for (var i = 0; start + i < mix.Length && (int)(i * pitch) < samples.Length; i++) mix[start + i] += samples[(int)(i * pitch)] * volume;
            }
            var effects = mix.Max(MathF.Abs);
            var music = Settings.music;
            Assert.True(Get<GlumpaGameSounds>().MusicDucked || result.IsFailure, "the theme is lowered under the failure");
            // The theme's samples may still be in the making, and its peak can be taken only once
            // they are there.
            Assert.True(music.clip!.WhenReady.Wait(TimeSpan.FromSeconds(30)), "the theme is made");
            // Takes the worst case, with the theme's peak falling on the loudest moment of the
            // effects. Effects at 0.7 with a peak of 0.9, volume 0.5 and duck 0.4 give 0.7 + 0.18
            // = 0.88.
            var loudest = effects + music.clip.Peak() * music.volume * Settings.musicDuckVolume;
            Assert.True(loudest < 1f, $"the loudest moment reaches {loudest:0.00} of full scale (the effects {effects:0.00}): " +
                string.Join(", ", sounds.Select(p => $"{p.Clip.Name} at {p.At - opened:0.00} s")));
        }
    }

    private static float MixerDb(string parameter)
    {
        Assert.True(Get<SoundsView>().mixer!.GetFloat(parameter, out var db));
        return db;
    }

    /// <summary>
    /// Flips the three switches in turn and checks the mixer levels, the tap sound and the
    /// selection haptic after each flip.
    /// </summary>
    [Fact]
    public void The_home_switches_tap_as_they_turn_and_take_effect_at_once()
    {
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{ "local:music": "True", "local:sound": "True", "local:vibrations": "True" }""");
        using (f = new HostFixture(dataPath: data))
        {
            f.Engine.Hooks.LateTick.Add(Collect);
            Assert.True(Until(() => State == LevelState.Prepared && Open<HomeWindow>() is not null, 1200), $"the home screen; {Errors}");
            f.Host.RunFrames(2);
            var sound = GameObject.FindObjectOfType<SoundSettingsToggle>()!.toggle!;
            var music = GameObject.FindObjectOfType<MusicSettingsToggle>()!.toggle!;
            var vibration = GameObject.FindObjectOfType<VibroSettingsToggle>()!.toggle!;
            var tap = Settings.tap.clip!.Name;

            // Each switch is applied before its tap: switching sound off is not heard, switching it on is.
            var switches = new (string Event, Action Flip, bool Heard, bool Felt, float SoundDb, float MusicDb)[]
            {
                ("sound off", () => sound.IsOn = false, false, true, Kestrova.Sounds.Sounds.OffDb, Kestrova.Sounds.Sounds.OnDb),
                ("sound on", () => sound.IsOn = true, true, true, Kestrova.Sounds.Sounds.OnDb, Kestrova.Sounds.Sounds.OnDb),
                ("music off", () => music.IsOn = false, true, true, Kestrova.Sounds.Sounds.OnDb, Kestrova.Sounds.Sounds.OffDb),
                ("vibration off", () => vibration.IsOn = false, true, false, Kestrova.Sounds.Sounds.OnDb, Kestrova.Sounds.Sounds.OffDb),
                ("music on", () => music.IsOn = true, true, false, Kestrova.Sounds.Sounds.OnDb, Kestrova.Sounds.Sounds.OnDb),
                ("vibration on", () => vibration.IsOn = true, true, true, Kestrova.Sounds.Sounds.OnDb, Kestrova.Sounds.Sounds.OnDb),
            };
            // The rows build on each other and cannot be reordered freely: "music on" expects no
            // haptic because vibration was switched off in the row before it.
            foreach (var (name, flip, shouldHear, shouldFeel, soundDb, musicDb) in switches)
            {
                Step(name, () =>
                {
                    // No frame runs between the flip and the mixer reads, so a change applied one
                    // frame late would fail.
                    flip();
                    // At once: in the same frame as the change.
                    Assert.Equal(soundDb, MixerDb(Kestrova.Sounds.Sounds.SoundKey));
                    Assert.Equal(musicDb, MixerDb(Kestrova.Sounds.Sounds.MusicKey));
                });
                var (played, felt, _) = steps[name];
                // Counts only the tap clip, so other sounds that start in the step do not matter,
                // but a doubled tap does.
                Assert.True(played.Count(h => h.Clip == tap) == (shouldHear ? 1 : 0), $"{name}: tap heard {shouldHear}, played {string.Join(", ", played)}");
                Assert.True(felt.Count(e => e.Preset == HapticType.Selection) == (shouldFeel ? 1 : 0), $"{name}: tap felt {shouldFeel}, felt {string.Join(", ", felt)}");
            }
        }
    }

    /// <summary>
    /// Plays the same calls in two fresh hosts, one with sound on and one with it off, and compares
    /// the next value of the game's random stream.
    /// </summary>
    [Fact]
    public void Pitches_come_from_a_stream_of_their_own_so_the_sound_switch_leaves_the_game_s_random_choices_alone()
    {
        float NextGameRandom(bool sound)
        {
            // A folder for each run keeps the second host from reading what the first one saved.
            var folder = Directory.CreateDirectory(Path.Combine(data, sound ? "on" : "off")).FullName;
            File.WriteAllText(Path.Combine(folder, "prefs.json"), $$"""{ "local:music": "False", "local:sound": "{{sound}}" }""");
            using (f = new HostFixture(dataPath: folder))
            {
                Assert.True(f.Host.RunUntil(() => f.GameLoaded, 600));
                var sounds = Get<GlumpaGameSounds>();
                // Sounds with a pitch spread: the tap, a prop, a star.
                for (var i = 0; i < 5; i++)
                {
                    sounds.Tap();
                    sounds.PropSwallowed(1f, byPlayer: true);
                    sounds.Star();
                    // Spaces the rounds out so that the next prop's pop is not dropped as
                    // belonging to the same moment.
                    f.Host.RunFrames(10);
                }
                // Had the pitches been drawn from this stream, the run with sound on would be
                // further along in it and give another value. The comparison relies on both hosts
                // starting the stream alike.
                return RandomSource.Value;
            }
        }

        Assert.Equal(NextGameRandom(true), NextGameRandom(false));
    }
}
