/*
 * Checks when an interstitial is held back because another advert was watched too recently, and
 * the history that decides it. AdsInfoProvider stamps each watched advert with the time of its
 * clock, and AdCapping compares the time since then with a global cap and with caps for groups of
 * placements. The tests therefore set the clock before each registration and again before the
 * check. The last test covers the adapter that supplies this clock in UTC.
 */
using Kestrova.Advertising;
using Kestrova.Advertising.Interstitials;
using Kestrova.Advertising.Interstitials.Configs;
using Microsoft.Extensions.Time.Testing;
using TimeProvider = Kestrova.Advertising.TimeProvider;

namespace Game.Tests.Ads;

/// <summary>A clock that can also be set back, as a device clock can.</summary>
internal sealed class SettableTime : ITimeProvider
{
    public DateTime CurrentTime { get; set; } = new(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);
}

public class CappingTests
{
    /// <summary>
    /// The moment at which each row is checked; ages in the history are counted back from here.
    /// </summary>
    private static readonly DateTime Now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <param name="groups">"A,B:90;C:30": placement groups and their caps</param>
    /// <param name="history">"A@40;B@-5": placements watched that many seconds ago (negative: in the future), oldest first</param>
    [Theory]
    // No advert in this process: nothing is capped, whatever the caps.
    [InlineData(600f, "LevelCompleted,LevelFailed:900", "", "LevelCompleted", false)]
    // The global cap counts adverts of every kind and placement.
    [InlineData(60f, "", "Revive@30", "LevelCompleted", true)]
    [InlineData(60f, "", "Revive@60", "LevelCompleted", false)]
    [InlineData(60f, "", "Revive@61", "LevelCompleted", false)]
    // A group shares one cooldown; a placement outside every group has only the global cap.
    [InlineData(0f, "LevelCompleted,LevelFailed:90", "LevelFailed@40", "LevelCompleted", true)]
    [InlineData(0f, "LevelCompleted,LevelFailed:90", "LevelFailed@40", "Revive", false)]
    [InlineData(0f, "LevelCompleted,LevelFailed:90", "LevelFailed@90", "LevelCompleted", false)]
    [InlineData(0f, "LevelCompleted,LevelFailed:90", "LevelCompleted@10;LevelFailed@100", "LevelFailed", true)]
    [InlineData(0f, "LevelCompleted,LevelFailed:90", "LevelFailed@100;LevelCompleted@95", "LevelFailed", false)]
    // Every group that names the placement is looked at, in order.
    [InlineData(0f, "LevelCompleted,Other:10;LevelCompleted,LevelFailed:90", "LevelFailed@40", "LevelCompleted", true)]
    // Placements compare exactly.
    [InlineData(0f, "levelcompleted,LevelFailed:90", "LevelFailed@40", "LevelCompleted", false)]
    // With a cap of 0 only a clock set back caps.
    [InlineData(0f, "", "Revive@0", "LevelCompleted", false)]
    [InlineData(0f, "", "Revive@-5", "LevelCompleted", true)]
    [InlineData(0f, "LevelCompleted:0", "LevelCompleted@-1", "LevelCompleted", true)]
    public void Capping(float globalCap, string groups, string history, string placement, bool capped)
    {
        var time = new SettableTime();
        var ads = new AdsInfoProvider(time);
        // Sorts by age, greatest first, because adverts must be registered in the order they were
        // watched. "LevelCompleted@10;LevelFailed@100" registers LevelFailed first, so the newest
        // of the group is 10 s old and a cap of 90 still holds. An empty string gives no entries.
        var entries = history.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(e => e.Split('@'))
            .Select(p => (Placement: p[0], SecondsAgo: double.Parse(p[1])))
            .OrderByDescending(e => e.SecondsAgo)
            .ToList();
        foreach (var (p, secondsAgo) in entries)
        {
            // A negative age lands after Now: -5 registers at 12:00:05, so the check sees -5 s
            // elapsed, which is below even a cap of 0.
            time.CurrentTime = Now.AddSeconds(-secondsAgo);
            ads.RegisterAdWatch(p, AdWatchResult.Closed);
        }
        time.CurrentTime = Now;
        var config = new InterstitialConfig
        {
            General = new GeneralInterstitialConfig
            {
                GlobalTimeCapping = globalCap,
                SpecificCappings = groups.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(g =>
                {
                    // "LevelCompleted,LevelFailed:90" becomes one group of two placements sharing
                    // a cap of 90 s.
                    var (members, cap) = (g.Split(':')[0], g.Split(':')[1]);
                    return new PlacementsCappingSetup { PlacementsGroup = members.Split(',').ToList(), TimeCapping = float.Parse(cap) };
                }).ToList(),
            },
        };

        // An advert is capped while the elapsed time is less than the cap, so at exactly 60 s a
        // cap of 60 has ended.
        Assert.Equal(capped, new AdCapping(ads, config).IsCapped(placement));
    }

    [Fact]
    public void A_new_configuration_counts_from_the_next_check_and_gaps_in_it_cap_nothing()
    {
        var time = new SettableTime();
        var ads = new AdsInfoProvider(time);
        // The result is NotAvailable, yet the entry starts a cooldown like any other, as the
        // checks below show.
        ads.RegisterAdWatch("LevelFailed", AdWatchResult.NotAvailable);
        time.CurrentTime = time.CurrentTime.AddSeconds(40);
        var config = new InterstitialConfig();
        var capping = new AdCapping(ads, config);
        Assert.False(capping.IsCapped("LevelCompleted"));

        config.General = new GeneralInterstitialConfig { SpecificCappings = [new() { PlacementsGroup = ["LevelCompleted", "LevelFailed"], TimeCapping = 90 }] };
        // The same AdCapping object is asked again, so it must read General at each check and not
        // keep a copy from its construction. The last advert is 40 s old, under the group's 90.
        Assert.True(capping.IsCapped("LevelCompleted"));

        // A setup without a group and a null setup are passed over and must not throw.
        config.General = new GeneralInterstitialConfig { SpecificCappings = [new() { PlacementsGroup = null!, TimeCapping = 90 }, null!] };
        Assert.False(capping.IsCapped("LevelCompleted"));
        config.General = new GeneralInterstitialConfig { SpecificCappings = null!, GlobalTimeCapping = 60 };
        // Without a list of groups the global cap still applies, as 40 s is less than 60.
        Assert.True(capping.IsCapped("LevelCompleted"));
        // With no general section there is no cap left to apply.
        config.General = null!;
        Assert.False(capping.IsCapped("LevelCompleted"));
    }
}

public class WatchHistoryTests
{
    [Fact]
    public void The_history_keeps_the_32_newest_newest_first()
    {
        var time = new SettableTime();
        var start = time.CurrentTime;
        var ads = new AdsInfoProvider(time);
        // Forty entries go into room for 32, so numbers 0 to 7 drop out. "Old" is number 3 and is
        // lost with them, while "Revive" is number 10 and stays.
        for (var i = 0; i < 40; i++)
        {
            time.CurrentTime = start.AddSeconds(i);
            ads.RegisterAdWatch(i == 10 ? "Revive" : i == 3 ? "Old" : "P" + i, (AdWatchResult)(i % 3));
        }

        Assert.Equal(AdsInfoProvider.Capacity, ads.History.Count);
        // Expects the times of entries 39 down to 8, which proves both the order and which end is
        // dropped.
        Assert.Equal(Enumerable.Range(8, 32).Reverse().Select(i => start.AddSeconds(i)), ads.History.Select(e => e.WatchTime));
        Assert.Equal(start.AddSeconds(39), ads.LastAdWatchTime());
        Assert.Equal(start.AddSeconds(10), ads.LastAdWatchTime("Revive"));
        // Dropped with the oldest entries.
        Assert.Equal(DateTime.MinValue, ads.LastAdWatchTime("Old"));
        // The newest entry is number 39, and 39 % 3 = 0 is the value of Watched.
        Assert.Equal(AdWatchResult.Watched, ads.History[0].WatchResult);

        time.CurrentTime = start.AddSeconds(100);
        // 100 - 39 = 61 s since the newest advert, and 100 - 10 = 90 s since "Revive". A forgotten
        // placement counts from DateTime.MinValue, as one never watched does.
        Assert.Equal(TimeSpan.FromSeconds(61), ads.TimeSinceLastAdWatched());
        Assert.Equal(TimeSpan.FromSeconds(90), ads.TimeSinceLastAdWatched("Revive"));
        Assert.Equal(time.CurrentTime - DateTime.MinValue, ads.TimeSinceLastAdWatched("Old"));
    }

    [Fact]
    public void With_no_history_everything_was_last_watched_at_the_earliest_date()
    {
        var ads = new AdsInfoProvider(new SettableTime());
        Assert.Equal(DateTime.MinValue, ads.LastAdWatchTime());
        Assert.Equal(DateTime.MinValue, ads.LastAdWatchTime("Revive"));
        // From year 1 to 2026 is about 739,600 days, so a placement without history is past any
        // ordinary cap without a special case.
        Assert.True(ads.TimeSinceLastAdWatched().TotalDays > 700_000);
    }

    [Fact]
    public void The_advertisers_clock_is_the_applications_clock_in_UTC()
    {
        // 10:30 at an offset of two hours is 8:30 in UTC; a clock that returned local time would
        // fail here.
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 5, 2, 10, 30, 0, TimeSpan.FromHours(2)));
        var time = new TimeProvider(clock);
        Assert.Equal(new DateTime(2026, 5, 2, 8, 30, 0, DateTimeKind.Utc), time.CurrentTime);
        // Checked on its own because DateTime equality compares the ticks and ignores Kind.
        Assert.Equal(DateTimeKind.Utc, time.CurrentTime.Kind);
        clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(new DateTime(2026, 5, 2, 8, 30, 5, DateTimeKind.Utc), time.CurrentTime);
    }
}
