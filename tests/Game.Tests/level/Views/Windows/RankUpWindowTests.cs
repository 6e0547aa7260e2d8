/*
 * Checks the rank-up window for its badges, its effect on the new experience, the placing of its
 * strip and a quit while it is open. Two tests create the window through the builder with a list
 * of ranks taken from the game's config. The last one lets CheckRankUpCommand open it after
 * committed experience, then closes the host and starts a second one on the same data folder to
 * read what was saved.
 */
using Glumpa.Engine;
using Kestrova.Ui;
using Morvane.Glumpa.Configs;
using Morvane.Glumpa.Flow;
using Morvane.Glumpa.Logic;
using Morvane.LevelBased.Views.Windows;
using static Game.Tests.Level.Views.Windows.LevelWindowHost;

namespace Game.Tests.Level.Views.Windows;

/// <summary>However the rank-up window goes, the level's new experience goes with it.</summary>
public sealed class RankUpWindowTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_window_shows_a_badge_per_rank_and_its_end_annuls_the_new_experience(bool byGreat)
    {
        using var host = new LevelWindowHost();
        var experience = Get<IPlayerExperienceProvider>();
        experience.AddPlayerNewExp(70);
        var ranks = Get<GlumpaConfig>().Ranks.Take(3).ToList();
        var window = Builder.CreateWindow<RankUpWindow>(UiRootType.Local, new RankUpWindowOptions { ranks = ranks });
        host.Frames(2);
        Assert.Equal(ranks, window.Ranks);
        Assert.Equal(3, window.Items.Count);
        // Opening the window must leave the 70 alone; only its end may clear them.
        Assert.Equal(70, experience.NewExperience);

        // The Great button closes the window the normal way, while Destroy skips the button's
        // handler. Both must clear the new experience, so the clearing cannot hang on the button.
        if (byGreat) window.GreatButtonControl!.Press();
        else EngineObject.Destroy(window.GameObject);
        Assert.True(host.Until(() => !window.IsAlive, 180), "the window went");
        Assert.Equal(0, experience.NewExperience);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_strip_narrower_than_its_window_stands_in_the_middle_once_scrolled()
    {
        using var host = new LevelWindowHost();
        // Two badges (the old rank and the new one): the usual rank-up, narrower than the strip.
        var ranks = Get<GlumpaConfig>().Ranks.Take(2).ToList();
        var window = Builder.CreateWindow<RankUpWindow>(UiRootType.Local, new RankUpWindowOptions { ranks = ranks });
        // Past the delay, the scroll to the end and the punch.
        host.Frames(240);
        var strip = window.scrollRect!.Viewport!.WorldRect;
        var left = window.Items.Min(i => i.GetComponent<Glumpa.Engine.Ui.RectTransform>()!.WorldRect.X);
        var right = window.Items.Max(i => { var r = i.GetComponent<Glumpa.Engine.Ui.RectTransform>()!.WorldRect; return r.X + r.Width; });
        var middle = strip.X + strip.Width / 2f;
        // The middle of the badges, from the leftmost edge to the rightmost, may miss the middle
        // of the strip by less than 2% of its width: under 10 for a strip 500 wide.
        Assert.True(MathF.Abs((left + right) / 2f - middle) < strip.Width * 0.02f, $"badges {left:0}…{right:0} in a strip {strip.X:0}…{strip.X + strip.Width:0}");
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Quitting_while_the_rank_up_window_is_up_saves_the_experience_once()
    {
        var data = Directory.CreateTempSubdirectory("glumpa-rankup-quit").FullName;
        try
        {
            using (var host = new LevelWindowHost(data))
            {
                // The result screen committed 80 of 130: the rank-up check opens the window over the home screen.
                var experience = Get<IPlayerExperienceProvider>();
                experience.AddPlayerNewExp(50);
                experience.AddPlayerExp();
                // Clearing the first 50 keeps them out of the next commit, so the total is 50 + 80
                // = 130. The 80 are left uncleared on purpose of the check: committing them again
                // on quitting would give 210.
                experience.AnnulNewExperience();
                experience.AddPlayerNewExp(80);
                experience.AddPlayerExp();
                // Built by the container, so that the command gets its dependencies injected.
                var check = (Kestrova.Core.Commands.ICommand)Glumpa.Engine.Injection.ProjectContext.Container.Instantiate(typeof(CheckRankUpCommand), []);
                check.Execute();
                host.Frames(2);
                Assert.NotNull(Open<RankUpWindow>());
                Assert.Equal(130, experience.GetPlayerExp());
            }
            // The first host is disposed by now, which ends its session, so this total can only
            // come from the folder.
            using (new LevelWindowHost(data))
                Assert.Equal(130, Get<IPlayerExperienceProvider>().GetPlayerExp());
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
