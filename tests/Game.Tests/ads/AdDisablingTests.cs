/*
 * Runs the whole headless application against a save file prepared on disk, to check that the
 * advert switch is read at start-up, written back unchanged and obeyed by the advertiser. The
 * tests of one instance share a temporary folder that outlives the application and is deleted in
 * Dispose. The save has to be in that folder before the start-up frames run, and it is read back
 * only after a scheduled write has finished.
 */
using Glumpa.Engine;
using Kestrova.Advertising;
using Kestrova.Advertising.Saves;
using Kestrova.Saves;
using Kestrova.Saves.Data;
using Kestrova.Saves.Packers;
using Kestrova.Saves.Worker;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Ads;

/// <summary>The saved "Ads" switch: read from the save, written back unchanged, and what it turns off.</summary>
public sealed class AdDisablingTests : IDisposable
{
    private static readonly DateTime SavedAt = new(2026, 2, 27, 18, 0, 0, DateTimeKind.Utc);
    private readonly string data = Directory.CreateTempSubdirectory("glumpa-ads-saves").FullName;

    public void Dispose() => Directory.Delete(data, true);

    /// <summary>A run over <see cref="data"/> that starts from a save holding only the "Ads" component.</summary>
    private AdsApp StartFromSave(bool shouldDisable)
    {
        // The application is created first because the path and the packing come from it, yet the
        // file must exist before StartUp runs the first frames.
        var app = new AdsApp(dataPath: data);
        File.WriteAllBytes(app.SavePath, app.Pack(new SaveModel(new SerializationHeader(SavedAt), [new AdDisableSaveData { ShouldDisable = shouldDisable }])));
        return app.StartUp();
    }

    private static JObject WrittenSave(AdsApp app)
    {
        AdsApp.Get<ISaveScheduler>().ScheduleSave();
        app.Frame();
        // The limit counts frames of the fake clock, which pass without real waiting, so it is a
        // guard against hanging and not a duration.
        Assert.True(app.RunUntil(() => AdsApp.Get<ISaveWorker>().WhenWritten().IsCompleted, 1_000_000), "the save was written");
        return AdsApp.Get<ISavePacker>().Unpack(File.ReadAllBytes(app.SavePath))!;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_switch_comes_from_the_save_and_goes_back_into_it_as_Ads(bool shouldDisable)
    {
        using var app = StartFromSave(shouldDisable);
        Assert.Equal(shouldDisable, AdsApp.Get<IAdDisabler>().ShouldDisableAds);
        var saved = WrittenSave(app);
        Assert.Equal(shouldDisable, (bool)saved["Ads"]!["ShouldDisable"]!);
        Assert.Empty(app.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_player_without_a_save_has_adverts_on()
    {
        using var app = new AdsApp(dataPath: data).StartUp();
        Assert.False(AdsApp.Get<IAdDisabler>().ShouldDisableAds);
        Assert.False((bool)WrittenSave(app)["Ads"]!["ShouldDisable"]!);
    }

    [Fact]
    public void Disabled_adverts_refuse_interstitials_silently_still_show_rewarded_ones_and_keep_the_banner_hidden()
    {
        using var app = StartFromSave(shouldDisable: true);
        var interstitial = app.Advertiser.ShowInterstitialAd("LevelCompleted");
        Assert.True(interstitial.IsCompletedSuccessfully);
        // With maxFrames 0 no frame runs, so the refusal has to be complete when the call returns.
        Assert.Equal(AdWatchResult.Disabled, app.Finish(interstitial, maxFrames: 0));
        Assert.Empty(app.Signals);
        Assert.Empty(app.History.History);
        Assert.Null(app.Card);
        Assert.True(app.Sounds.SoundsEnabled);

        var rewarded = app.Advertiser.ShowRewardedAd("Revive");
        // Ten seconds is the full rewarded countdown of QuickNetwork, so closing now counts as
        // Watched.
        app.Wait(10);
        app.Card!.PressClose();
        Assert.Equal(AdWatchResult.Watched, app.Finish(rewarded));
        Assert.Equal("RewardedAdWatched Revive Watched", app.Signals[^1]);

        app.Provider.ShowBanner();
        var banner = app.Network.Banner("desktop-banner-01")!;
        Assert.True(banner.IsShown);
        // The banner is shown past the advertiser, whose poll once a second hides it; 1.05 s
        // contains at least one poll.
        app.Wait(1.05);
        Assert.False(banner.IsShown);
    }

    [Fact]
    public void With_adverts_on_the_polling_leaves_the_banner_alone()
    {
        using var app = StartFromSave(shouldDisable: false);
        app.Provider.ShowBanner();
        app.Wait(3);
        Assert.True(app.Network.Banner("desktop-banner-01")!.IsShown);
    }
}
