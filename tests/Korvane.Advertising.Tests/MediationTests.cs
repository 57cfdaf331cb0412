using Engine;
using Engine.HouseAds;
using Korvane.Advertising.FakeAds;
using Korvane.Advertising.Mediation;
using Korvane.Core;

namespace Korvane.Advertising.Tests;

public sealed class MediationTests
{
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 4)]
    [InlineData(3, 8)]
    [InlineData(4, 16)]
    [InlineData(5, 32)]
    [InlineData(6, 32)]
    [InlineData(40, 32)]
    [InlineData(int.MaxValue, 32)]
    public void The_reload_delay_doubles_up_to_32_seconds_and_never_overflows(int attempt, int seconds)
    {
        Assert.Equal(seconds, MediationAdProvider.ReloadDelay(attempt));
    }

    [Fact]
    public void Failed_rewarded_loads_retry_after_2_4_and_8_real_seconds_and_a_success_resets_the_next_to_2()
    {
        var house = AdWorld.Fast();
        house.LoadDelaySeconds = 0;
        house.FillRate = 0;
        using var world = new AdWorld(house);
        world.Advertiser.Initialize();
        world.StepUntil(() => Loads(world).Length == 4);
        var failing = Gaps(Loads(world));

        var filled = AdWorld.Fast();
        filled.LoadDelaySeconds = 0;
        world.Network.Configure(filled);
        world.StepUntil(() => world.Provider.HasRewardedVideos);
        world.Network.AutoModeOverride = HouseAdAutoMode.Close;
        var empty = AdWorld.Fast();
        empty.LoadDelaySeconds = 0;
        empty.FillRate = 0;
        world.Network.Configure(empty);
        world.Await(world.Advertiser.ShowRewardedAd("CoinX3"));
        var before = Loads(world).Length;
        world.StepUntil(() => Loads(world).Length == before + 1);

        Assert.Equal(new[] { 2.0, 4.0, 8.0 }, failing.Select(g => Math.Round(g, 1)));
        Assert.Equal(2.0, Math.Round(Gaps(Loads(world))[^1], 1));
        Assert.Equal(1, world.Provider.AttemptLoadRewarded);
    }

    // Auto-watch: the reward comes before the hidden callback; auto-close: hidden only.
    [Theory]
    [InlineData(HouseAdAutoMode.Watch, AdWatchResult.Watched)]
    [InlineData(HouseAdAutoMode.Close, AdWatchResult.Closed)]
    public void A_rewarded_ad_pays_only_when_watched_to_the_end(HouseAdAutoMode mode, AdWatchResult expected)
    {
        using var world = Ready();
        world.Network.AutoModeOverride = mode;
        var shownAt = world.Now;

        var result = world.Await(world.Advertiser.ShowRewardedAd("CoinX3"));

        Assert.Equal(expected, result);
        Assert.Equal(expected == AdWatchResult.Watched, world.Log.Has(LogLevel.Information, "Reward is received"));
        Assert.Equal(expected == AdWatchResult.Watched, world.Now - shownAt >= 1.0);
        world.StepUntil(() => world.Network.Showing == null);
        Assert.False(world.Sounds.IsMuted);
    }

    [Fact]
    public void A_rewarded_card_closed_before_its_countdown_ends_pays_nothing_and_an_interstitial_closes_at_once()
    {
        using var world = Ready();

        var rewarded = world.Advertiser.ShowRewardedAd("Revive");
        world.Step(20);
        var countdown = world.Network.Card!.CountdownText;
        world.Network.CloseCard();
        var rewardedResult = world.Await(rewarded);
        world.StepUntil(() => world.Provider.HasInterstitialVideos);
        var interstitial = world.Advertiser.ShowInterstitialAd("LevelCompleted");
        world.Step(2);
        world.Network.CloseCard();

        Assert.Equal("Reward in 1 s", countdown);
        Assert.Equal(AdWatchResult.Closed, rewardedResult);
        Assert.Equal(AdWatchResult.Closed, world.Await(interstitial));
        Assert.False(world.Log.Has(LogLevel.Information, "Reward is received"));
    }

    [Fact]
    public void A_rewarded_show_with_nothing_ready_is_not_available_at_once_and_leaves_nothing_pending()
    {
        using var world = new AdWorld();
        world.Advertiser.Initialize();

        var shown = world.Provider.ShowRewardedAd("CoinX3");

        Assert.True(shown.IsCompleted);
        Assert.False(world.Provider.HasPendingAd);
    }

    [Fact]
    public void A_failed_interstitial_reload_during_a_rewarded_ad_leaves_the_rewarded_ad_running()
    {
        var house = AdWorld.Fast();
        house.ForcedLoadFailures = 1;
        house.RewardedSeconds = 10;
        using var world = new AdWorld(house);
        world.Advertiser.Initialize();
        world.StepUntil(() => world.Provider.HasRewardedVideos);

        var rewarded = world.Advertiser.ShowRewardedAd("CoinX3");
        world.Network.Settings.ForcedLoadFailures = 1;
        world.StepUntil(() => world.Log.Entries.Count(e => e.Message.StartsWith("Failed to load interstitial", StringComparison.Ordinal)) == 2);
        var stillPending = !rewarded.IsCompleted;
        world.StepUntil(() => world.Network.Card?.Rewarded == true);
        world.Network.CloseCard();

        Assert.True(stillPending);
        Assert.Equal(AdWatchResult.Watched, world.Await(rewarded));
    }

    [Fact]
    public void A_display_failure_closes_the_show_and_loads_again()
    {
        using var world = Ready();
        world.Network.Settings.ForcedDisplayFailures = 1;
        var loadsBefore = world.Network.LoadRequests.Count;

        var result = world.Await(world.Advertiser.ShowRewardedAd("CoinX3"));

        Assert.Equal(AdWatchResult.Closed, result);
        Assert.True(world.Log.Has(LogLevel.Warning, "Failed to display rewarded"));
        Assert.Equal(loadsBefore + 1, world.Network.LoadRequests.Count);
    }

    [Fact]
    public void A_second_show_closes_the_one_still_pending()
    {
        using var world = Ready();
        world.StepUntil(() => world.Provider.HasInterstitialVideos);

        var first = world.Advertiser.ShowInterstitialAd("LevelFailed");
        world.Step(5);
        world.StepUntil(() => world.Provider.HasRewardedVideos);
        var second = world.Provider.ShowRewardedAd("CoinX3");

        Assert.Equal(AdWatchResult.Closed, world.Await(first));
        Assert.True(world.Log.Has(LogLevel.Error, "ShowRewardedAd called, but currently shown ad is supposedly not over yet. Closing previous."));
        Assert.Equal(AdWatchResult.Closed, world.Await(second));
    }

    [Fact]
    public void Without_an_sdk_key_the_network_never_initialises_and_every_show_is_not_available()
    {
        using var world = new AdWorld(sdkKey: "");
        world.Advertiser.Initialize();
        world.Step(200);

        Assert.False(world.Network.IsInitialized);
        Assert.True(world.Log.Has(LogLevel.Error, "House ads: no sdk key was given"));
        Assert.Equal(AdWatchResult.NotAvailable, world.Await(world.Advertiser.ShowRewardedAd("CoinX3")));
        Assert.Equal(AdWatchResult.NotAvailable, world.Await(world.Advertiser.ShowInterstitialAd("LevelCompleted")));
    }

    [Fact]
    public void Every_network_callback_comes_on_a_later_frame_than_the_call()
    {
        var house = AdWorld.Fast();
        house.InitDelaySeconds = 0;
        house.LoadDelaySeconds = 0;
        using var world = new AdWorld(house);
        var network = world.Network;
        network.Configure(house);
        var frames = new List<string>();
        network.Initialized += _ => frames.Add("initialised " + Time.FrameCount);
        network.RewardedLoaded += _ => frames.Add("loaded " + Time.FrameCount);
        network.RewardedDisplayed += _ => frames.Add("displayed " + Time.FrameCount);
        network.RewardedDisplayFailed += (_, _) => frames.Add("display failed " + Time.FrameCount);

        network.SetSdkKey("key");
        var asked = Time.FrameCount;
        network.Initialize();
        network.ShowRewarded("rew");
        world.Step();
        network.LoadRewarded("rew");
        world.Step();
        network.ShowRewarded("rew");
        world.Step(3);

        Assert.Equal(new[] { "initialised", "display failed", "loaded", "displayed" }, frames.Select(f => f[..f.LastIndexOf(' ')]));
        Assert.All(frames, f => Assert.True(int.Parse(f[(f.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture) > asked));
    }

    [Theory]
    [InlineData(true, typeof(MediationAdProvider))]
    [InlineData(false, typeof(FakeAdProvider))]
    public void The_test_provider_is_bound_only_when_no_other_provider_is(bool withMediation, Type expected)
    {
        var binder = new Engine.Injection.InjectionBinder();
        var commands = new Engine.Injection.CommandBinder(binder);
        if (withMediation)
        {
            new MediationAdsInstaller().ExecuteAfterBind(binder, commands);
        }

        var fake = new FakeAdInstaller();
        fake.ExecuteAfterBind(binder, commands);

        Assert.Equal(BuildType.Debug, fake.SupportedBuildType);
        Assert.Equal(expected, binder.GetBinding(typeof(IAdProvider))!.Concrete);
    }

    private static AdWorld Ready()
    {
        var world = new AdWorld();
        world.Advertiser.Initialize();
        world.StepUntil(() => world.Provider.HasRewardedVideos);
        return world;
    }

    private static double[] Loads(AdWorld world) => world.Network.LoadRequests.Where(r => r.Unit == "rew").Select(r => r.Realtime).ToArray();

    private static double[] Gaps(double[] times) => times.Zip(times.Skip(1), (a, b) => b - a).ToArray();
}
