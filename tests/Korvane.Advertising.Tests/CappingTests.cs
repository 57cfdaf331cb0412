namespace Korvane.Advertising.Tests;

public sealed class CappingTests
{
    private readonly ManualTime time = new();
    private readonly AdsInfoProvider history;
    private readonly InterstitialConfig config = new()
    {
        General = new GeneralInterstitialConfig
        {
            GlobalTimeCapping = 30,
            SpecificCappings =
            [
                new PlacementsCappingSetup { PlacementsGroup = ["LevelCompleted", "LevelFailed"], TimeCapping = 60 },
                new PlacementsCappingSetup { PlacementsGroup = ["LevelFailed", "Bonus"], TimeCapping = 90 },
            ],
        },
    };

    private readonly AdCapping capping;

    public CappingTests()
    {
        history = new AdsInfoProvider { TimeProvider = time };
        capping = new AdCapping { InterstitialConfig = config, AdsInfoProvider = history, TimeProvider = time };
    }

    [Fact]
    public void With_an_empty_history_nothing_is_capped()
    {
        Assert.False(capping.IsCapped("LevelCompleted") || capping.IsCapped("Other"));
    }

    // A rewarded ad closed at T caps every placement globally until T + 30, strictly.
    [Theory]
    [InlineData("Other", 29.9, true)]
    [InlineData("Other", 30, false)]
    [InlineData("LevelCompleted", 30, false)]
    public void Any_watch_restarts_the_global_interval(string placement, double later, bool capped)
    {
        history.RegisterAdWatch("CoinX3", AdWatchResult.Closed);
        time.Pass(later);

        Assert.Equal(capped, capping.IsCapped(placement));
    }

    // An interstitial for LevelFailed at T: its groups cap their other placements; a placement in no group only globally.
    [Theory]
    [InlineData("LevelCompleted", 59.9, true)]
    [InlineData("LevelCompleted", 60, false)]
    [InlineData("Bonus", 89.9, true)]
    [InlineData("Bonus", 90, false)]
    [InlineData("Other", 45, false)]
    [InlineData("LevelFailed", 75, true)]
    public void A_group_interval_caps_every_placement_of_the_group(string placement, double later, bool capped)
    {
        history.RegisterAdWatch("LevelFailed", AdWatchResult.Watched);
        time.Pass(later);

        Assert.Equal(capped, capping.IsCapped(placement));
    }

    [Fact]
    public void Forty_watches_keep_the_thirty_two_newest_newest_first()
    {
        for (var i = 0; i < 40; i++)
        {
            history.RegisterAdWatch(i == 10 ? "Rare" : "P" + i, AdWatchResult.Watched);
            time.Pass(1);
        }

        Assert.Equal(32, history.History.Count);
        Assert.Equal(Enumerable.Range(8, 32).Reverse().Select(i => i == 10 ? "Rare" : "P" + i), history.History.Select(h => h.Placement));
        Assert.Equal(30, history.TimeSinceLastAdWatched("Rare").TotalSeconds, 6);
        Assert.Equal(DateTime.MinValue, history.LastAdWatchTime("P7"));
    }

    [Fact]
    public void Null_lists_in_the_rules_read_as_empty()
    {
        var rules = Newtonsoft.Json.JsonConvert.DeserializeObject<GeneralInterstitialConfig>("""{ "SpecificCappings": [ { "PlacementsGroup": null, "TimeCapping": 5 } ], "GlobalTimeCapping": 0 }""")!;
        config.General = rules;
        history.RegisterAdWatch("LevelFailed", AdWatchResult.Closed);

        Assert.False(capping.IsCapped("LevelFailed"));
        config.General = Newtonsoft.Json.JsonConvert.DeserializeObject<GeneralInterstitialConfig>("""{ "SpecificCappings": null }""");
        Assert.False(capping.IsCapped("LevelFailed"));
    }
}
