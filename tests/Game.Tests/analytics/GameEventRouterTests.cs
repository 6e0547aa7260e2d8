/*
 * Fires the advert signals on the bus of a loaded game and checks that each becomes one ShowAdInt
 * event in the Firebase file, whether or not the advert was watched.
 */
using System.Text.Json;
using Glumpa.Engine.Injection;
using Kestrova.Advertising;

namespace Game.Tests.Analytics;

public class GameEventRouterTests
{
    [Theory]
    [InlineData(true, "Revive", AdWatchResult.Watched)]
    [InlineData(false, "LevelCompleted", AdWatchResult.NotAvailable)]
    public void Every_advert_shown_is_reported_as_ShowAdInt_with_its_placement(bool rewarded, string placement, AdWatchResult result)
    {
        using var f = new HostFixture();
        // The game must be loaded first, since the event carries the current level; 600 frames is
        // the limit for that.
        Assert.True(f.Host.RunUntil(() => f.GameLoaded, 600));
        var bus = ProjectContext.Container.Resolve<SignalBus>();
        if (rewarded) bus.Fire(new RewardedAdWatched(placement, result));
        else bus.Fire(new InterstitialAdWatched(placement, result));

        // Single fails on a missing report and on a duplicate one.
        var ad = File.ReadAllLines(Path.Combine(f.DataPath, "analytics", "firebase.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Single(e => e.GetProperty("event").GetString() == "ShowAdInt");
        var p = ad.GetProperty("parameters");
        Assert.Equal(placement, p.GetProperty("placement").GetProperty("value").GetString());
        // A new data folder starts at level 1.
        Assert.Equal(1, p.GetProperty("level").GetProperty("value").GetInt32());
    }
}
