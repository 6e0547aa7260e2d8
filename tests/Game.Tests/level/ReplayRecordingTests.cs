/*
 * Records a real autoplayed level to a replay file and checks its name, its contents, its playback
 * and the clearing out of older replays. The fixture plays the level once, and the tests then only
 * read the file and what was noted during the run. Playback goes through a headless session that
 * must reach the same result as the recording, and damaged copies must be refused when parsed. A
 * second test class blocks the replays folder and checks that levels go on, with one warning for
 * each spell of trouble.
 */
using System.Text;
using Glumpa.Engine;
using Glumpa.Engine.Injection;
using Morvane.Boot;
using Morvane.Glumpa.Views.Ui;
using Morvane.LevelBased.Views.Windows;
using Morvane.Glumpa.Replays;
using Morvane.LevelBased.Autoplay;
using Morvane.LevelBased.Replays;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Level;

/// <summary>One autoplayed level recorded in a data folder that already holds 25 older replays.</summary>
public sealed class RecordedLevel : IDisposable
{
    /// <summary>
    /// More than the recorder keeps, so writing one new replay has to remove some: 25 + 1 - 20
    /// leaves 6 to go.
    /// </summary>
    public const int OlderReplays = 25;
    /// <summary>
    /// The constructor fills these fields while the game runs, so the tests can read them after the
    /// host is closed.
    /// </summary>
    public readonly string Data = Directory.CreateTempSubdirectory("glumpa-replay").FullName;
    public readonly string File;
    public readonly string[] Kept;
    public readonly List<string> Errors = new();

    /// <summary>What the result screen's "Replay" asked to show.</summary>
    public readonly List<string> Watched = new();
    public readonly bool ReplayButtonShown;

    /// <summary>
    /// The older files must be in place before the host starts, and the folder is listed only after
    /// the host has closed, so the listing shows its final state.
    /// </summary>
    public RecordedLevel()
    {
        var folder = Path.Combine(Data, MatchRecorder.Folder);
        Directory.CreateDirectory(folder);
        // The counter becomes the seconds in the name, 00 to 24, so sorting by name is also
        // sorting by age.
        for (var i = 0; i < OlderReplays; i++) System.IO.File.WriteAllText(Path.Combine(folder, $"2020-01-01T00-00-{i:00}.000Z-level1.replay"), "old");
        // Swaps in a viewer that only notes the path, so that pressing "Replay" starts no playback
        // here.
        using (var f = new HostFixture(dataPath: Data, configure: s => s with { ReplayViewer = new Viewer(Watched) }))
        {
            using var driver = new AutoplayDriver(ProjectContext.Container, _ => { }, 1);
            var recorder = ProjectContext.Container.Resolve<MatchRecorder>();
            // Allows 12000 frames, which is 200 seconds of play at 60 frames a second.
            Assert.True(f.Host.RunUntil(() => recorder.LastReplay is not null, 60 * 200), "no replay was written");
            File = recorder.LastReplay!;
            var windows = ProjectContext.Container.Resolve<Kestrova.Ui.UiBuilder>();
            Morvane.LevelBased.Views.Windows.LevelCompletedWindow? result = null;
            Assert.True(f.Host.RunUntil(() => (result = windows.CurrentWindows.OfType<Morvane.LevelBased.Views.Windows.LevelCompletedWindow>().FirstOrDefault()) is not null, 600));
            f.Host.RunFrames(2);
            ReplayButtonShown = result!.ReplayButton!.GameObject.ActiveSelf;
            result.ReplayButton.Press();
            // Copied inside the block, while the host that holds the messages is still open.
            Errors.AddRange(f.Messages(LogLevel.Error).Concat(f.Messages(LogLevel.Exception)));
        }
        // Ordinal order puts the oldest name first and the newest last, which the test on kept
        // files relies on.
        Kept = Directory.GetFiles(folder).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray()!;
    }

    /// <summary>
    /// Reads the file afresh on each call, so a test can alter its array without touching
    /// another's.
    /// </summary>
    public byte[] Bytes => System.IO.File.ReadAllBytes(File);

    /// <summary>
    /// Writes into the fixture's own Watched list and reports success, as if the replay had been
    /// shown.
    /// </summary>
    private sealed class Viewer(List<string> watched) : IReplayViewer
    {
        public bool Watch(string replayFile)
        {
            watched.Add(replayFile);
            return true;
        }
    }

    public void Dispose() => Directory.Delete(Data, true);
}

/// <summary>
/// One fixture serves all the tests of this class, so they must leave its file and lists unchanged.
/// </summary>
public sealed class ReplayRecordingTests : IClassFixture<RecordedLevel>
{
    private readonly RecordedLevel recorded;

    public ReplayRecordingTests(RecordedLevel recorded) => this.recorded = recorded;

    [Fact]
    public void The_ended_level_is_written_under_replays_by_its_time_and_number_and_the_newest_twenty_are_kept()
    {
        Assert.Empty(recorded.Errors);
        // The time uses hyphens where colons would stand, because Windows does not allow colons in
        // file names.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d-\d\d-\d\d\.\d{3}Z-level1\.replay$", Path.GetFileName(recorded.File));
        Assert.Equal(MatchRecorder.Kept, recorded.Kept.Length);
        // The oldest went; the new one (named by today's time) stayed.
        Assert.Equal(Path.GetFileName(recorded.File), recorded.Kept[^1]);
        // The six removed are 00 to 05, so 05 is the newest to go and 06 the oldest to stay.
        Assert.DoesNotContain("2020-01-01T00-00-05.000Z-level1.replay", recorded.Kept);
        Assert.Contains("2020-01-01T00-00-06.000Z-level1.replay", recorded.Kept);
        Assert.DoesNotContain(recorded.Kept, n => n.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void The_result_screen_offers_the_match_just_played_again()
    {
        Assert.True(recorded.ReplayButtonShown);
        // Exactly one request, for the very file the recorder wrote.
        Assert.Equal([recorded.File], recorded.Watched);
    }

    [Fact]
    public void The_header_names_the_level_area_seed_config_and_roster_and_the_body_is_a_few_runs()
    {
        var replay = Replay.Parse(recorded.Bytes);
        var h = replay.Header;
        Assert.Equal(1, h.LevelNumber);
        Assert.Equal("Area_1", h.AreaId);
        Assert.Equal(h.AreaId, replay.Config().Level.AreaId);
        Assert.Equal("Player", h.Roster[0].Type);
        // The configured number of characters includes the player, who comes first in the roster.
        Assert.Equal(replay.Config().Level.CharactersNumber, h.Roster.Count);
        Assert.Equal(["start", "go", "end"], h.Events.Select(e => e.Kind));
        // The frames run to the one the level ended in, every one of them 1/60 s.
        Assert.Equal(replay.Frames.Count - 1, h.Events[^1].Frame);
        // At least ten seconds of play; this also keeps the check below from passing on an empty
        // list.
        Assert.True(replay.Frames.Count > 60 * 10, $"{replay.Frames.Count} frames");
        // Compared in whole ticks, so each frame must have exactly the same length.
        Assert.All(replay.Frames, f => Assert.Equal(TimeSpan.FromSeconds(1.0 / 60).Ticks, f.Ticks));
        Assert.Equal(h.Result.Leaderboard.Count, h.Roster.Count);
    }

    [Fact]
    public void Replayed_headless_it_ends_with_the_recorded_leaderboard_and_digest_on_one_and_on_several_physics_threads()
    {
        var replay = Replay.Parse(recorded.Bytes);
        var expected = replay.Header.Result;
        // Both settings must give the same digest, so the result may not depend on how the physics
        // work is shared out among threads.
        foreach (var threads in new[] { false, true })
        {
            using var session = new ReplaySession(replay, headless: true);
            // Set after the session is made and before Play, so it holds for the frames played
            // here.
            Glumpa.Engine.PhysicsWorld.Current.Multithreaded = threads;
            var result = session.Play();
            Assert.Equal(expected.Digest, result.Digest);
            // The digest only says whether something differs; the lines show which place, volume
            // or kill count it was.
            Assert.Equal(Lines(expected), Lines(result));
            Assert.True(session.MatchesRecording);
        }
    }

    [Fact]
    public void Replayed_headless_the_match_hud_shows_the_clock_counting_down_the_kill_counter_and_a_tag_per_bot_without_the_finger_hint()
    {
        var replay = Replay.Parse(recorded.Bytes);
        var events = replay.Header.Events;
        // Single also demands that the event occurs exactly once.
        var go = events.Single(e => e.Kind == ReplayEvent.Go).Frame;
        var end = events.Single(e => e.Kind == ReplayEvent.End).Frame;
        // The steps below stop just past "go", where the clock still shows the full time and
        // nobody has been killed.
        using var session = new ReplaySession(replay, headless: true);
        while (session.Frame <= go) session.StepFrame();

        var hud = Assert.IsType<GameWindow>(session.Hud);
        Assert.True(hud.GameObject.ActiveInHierarchy);
        var clock = hud.GetComponentInChildren<CountDownDisplayer>()!.coutDownText!;
        var kills = hud.GetComponentInChildren<PlayerKillCountDisplayer>()!.killCountText!;
        var timer = replay.Config().Glumpa.LevelTimerConfig.LevelTimerValue;
        // The expected text comes from the display's own Format, so the test pins the time shown
        // and not its layout.
        Assert.Equal(CountDownDisplayer.Format(timer), clock.Text);
        Assert.Equal("0", kills.Text);
        // One tag per bot, named as the recorded roster.
        var tags = hud.GetComponentsInChildren<CharacterIndicator>(includeInactive: true);
        // Skips the player at index 0 and sorts both sides, since the tags need not follow the
        // roster's order. Hidden tags count too.
        Assert.Equal(replay.Header.Roster.Skip(1).Select(c => c.Name).Order(), tags.Select(t => t.View!.Character.Name).Order());
        Assert.All(tags, t => Assert.EndsWith(" " + t.View!.Character.Name, t.nicknameText!.Text));
        // Nobody drags in a replay.
        Assert.Empty(hud.GetComponentsInChildren<FingerHint>());

        // 180 frames of 1/60 s are three seconds, so the clock must read the start value less 3.
        for (var i = 0; i < 3 * 60; i++) session.StepFrame();
        Assert.Equal(CountDownDisplayer.Format(timer - 3), clock.Text);

        while (session.Frame < end) session.StepFrame();
        // The player's line is found by the name at the head of the roster, as the leaderboard is
        // ordered by place.
        var playerKills = replay.Header.Result.Leaderboard.Single(p => p.Name == replay.Header.Roster[0].Name).Kills;
        Assert.Equal(playerKills.ToString(System.Globalization.CultureInfo.InvariantCulture), kills.Text);

        // The HUD changes nothing of the match.
        session.Play();
        Assert.True(session.MatchesRecording);
    }

    /// <summary>
    /// Volumes are compared by their bits, so even the smallest float difference shows and no
    /// rounding in the text can hide it. A volume of 1, for example, is printed as 1065353216.
    /// </summary>
    private static string[] Lines(ReplayResult r) =>
        r.Leaderboard.Select(p => $"{p.Place} {p.Name} {BitConverter.SingleToInt32Bits(p.Volume)} {p.Kills} {p.Dead}").ToArray();

    /// <summary>
    /// The first string picks the damage in the switch below and the second must appear in the
    /// message. A new row needs an arm there, or the test throws for an unknown damage.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "another version", "replay format version 2" },
        { "cut in the body", "cut short" },
        { "cut in the header", "no header line" },
        { "a config value changed", "config hash no longer matches" },
        { "a config value removed", "config hash no longer matches" },
        { "a config value added", "config hash no longer matches" },
        { "a required config value removed", "config hash no longer matches" },
        { "a body byte changed", "damaged" },
        { "empty", "empty" },
        { "not a replay", "not a Glumpa replay" },
        { "bytes after the body", "after its body" },
        { "a random state cut short", "random state is unusable" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_replay_that_cannot_be_played_exactly_is_refused_with_one_line_naming_why(string damage, string reason)
    {
        var bytes = recorded.Bytes;
        // A replay is one line of JSON followed by a binary body. Only the first newline is the
        // border, as the body may hold the same byte value.
        var newline = Array.IndexOf(bytes, (byte)'\n');
        var header = JObject.Parse(Encoding.UTF8.GetString(bytes, 0, newline));
        var body = bytes[(newline + 1)..];
        // The header is printed without line breaks, so the newline added here is still the first
        // one in the file.
        byte[] With(JObject h, byte[] b) => [.. Encoding.UTF8.GetBytes(h.ToString(Newtonsoft.Json.Formatting.None) + "\n"), .. b];
        // Each arm harms one thing. Half the header has no newline left in it, and flipping the
        // lowest bit of the last byte is sure to change it, whatever its value. The config edits
        // leave the recorded hash as it was, which is how a changed, removed or added value comes
        // to light.
        var damaged = damage switch
        {
            "another version" => With(Edit(header, h => h["version"] = 2), body),
            "cut in the body" => bytes[..^7],
            "cut in the header" => bytes[..(newline / 2)],
            "a config value changed" => With(Edit(header, h => h["config"]!["Glumpa"]!["LevelTimerConfig"]!["LevelTimerValue"] = 30), body),
            "a config value removed" => With(Edit(header, h => ((JObject)h["config"]!["LevelSettings"]!).Remove("LevelLoadingDelay")), body),
            "a config value added" => With(Edit(header, h => h["config"]!["Glumpa"]!["Gravity"] = 3), body),
            "a required config value removed" => With(Edit(header, h => ((JObject)h["config"]!["LevelSettings"]!).Remove("LevelStartDelay")), body),
            "a body byte changed" => With(header, [.. body[..^1], (byte)(body[^1] ^ 1)]),
            "empty" => [],
            "not a replay" => Encoding.UTF8.GetBytes("{\"format\":\"something else\"}\n"),
            "bytes after the body" => [.. bytes, 0],
            "a random state cut short" => With(Edit(header, h => ((JArray)h["randomState"]!).RemoveAt(10)), body),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
        var refused = Assert.Throws<ReplayRefusedException>(() => Replay.Parse(damaged));
        Assert.Contains(reason, refused.Message);
        Assert.DoesNotContain('\n', refused.Message);
    }

    /// <summary>
    /// Changes a deep copy, so the parsed header itself stays as recorded.
    /// </summary>
    private static JObject Edit(JObject header, Action<JObject> change)
    {
        var copy = (JObject)header.DeepClone();
        change(copy);
        return copy;
    }
}

/// <summary>
/// Puts a plain file where the replays folder should be, which makes writing fail without any need
/// for special file rights. Each test has its own data folder.
/// </summary>
public sealed class ReplayWriteFaultTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("glumpa-replay-fault").FullName;

    public void Dispose() => Directory.Delete(data, true);

    [Fact]
    public void A_replays_folder_that_cannot_be_written_is_said_once_and_the_levels_go_on()
    {
        // A file where the folder belongs: no replay can be written under it.
        File.WriteAllText(Path.Combine(data, MatchRecorder.Folder), "not a folder");
        using var f = new HostFixture(dataPath: data);
        using var driver = new AutoplayDriver(ProjectContext.Container, _ => { }, 2);
        // The driver asks the game to quit after its last level, so this waits for the whole run,
        // at 200 seconds for each level.
        Assert.True(f.Host.RunUntil(() => f.Engine.QuitRequested, 60 * 400));
        Assert.Equal(2, driver.LevelsPlayed);
        Assert.Null(ProjectContext.Container.Resolve<MatchRecorder>().LastReplay);
        // Two levels fail to be written but only one warning comes, so the second failure in a row
        // is silent.
        var warning = Assert.Single(f.Messages(LogLevel.Warning), m => m.Contains("replay", StringComparison.Ordinal));
        Assert.Contains("cannot be written", warning);
        Assert.Empty(f.Messages(LogLevel.Error));
    }

    [Fact]
    public void Replays_are_written_again_once_the_folder_can_be_written_and_a_later_fault_is_said_again()
    {
        var folder = Path.Combine(data, MatchRecorder.Folder);
        File.WriteAllText(folder, "not a folder");
        using var f = new HostFixture(dataPath: data);
        var reports = 0;
        // The driver calls this after each level, so the disk changes between levels: level 1
        // fails, level 2 is written, level 3 fails again.
        void Report(string line)
        {
            // Mended after the first level, broken again after the second.
            if (++reports == 1) File.Delete(folder);
            // The count was raised above, so this lets only the second report through; the third
            // leaves the folder blocked.
            if (reports != 2) return;
            // Deletes with contents, because the replay of level 2 is in there by now.
            Directory.Delete(folder, true);
            File.WriteAllText(folder, "not a folder");
        }
        using var driver = new AutoplayDriver(ProjectContext.Container, Report, 3);
        Assert.True(f.Host.RunUntil(() => f.Engine.QuitRequested, 60 * 600));
        Assert.Equal(3, driver.LevelsPlayed);

        var said = f.Messages(LogLevel.Warning).Where(m => m.Contains("replay", StringComparison.Ordinal)).ToList();
        // Three levels give two warnings, one for level 1 and one for level 3: the success between
        // them makes the next fault worth saying again.
        Assert.Equal(2, said.Count);
        Assert.All(said, m => Assert.EndsWith("replays are not kept until one can be written", m));
        Assert.Single(f.Messages(LogLevel.Info), m => m.StartsWith("Replay of level 2 written: ", StringComparison.Ordinal));
        Assert.Empty(f.Messages(LogLevel.Error));
    }
}
