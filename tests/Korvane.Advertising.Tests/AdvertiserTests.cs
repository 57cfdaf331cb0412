using Engine;

namespace Korvane.Advertising.Tests;

public sealed class AdvertiserTests
{
    [Fact]
    public void A_rewarded_ad_that_is_not_ready_dispatches_requested_started_watched_in_order_and_is_recorded()
    {
        var provider = new ScriptedProvider();
        using var world = new AdWorld(provider: provider);

        var result = world.Await(world.Advertiser.ShowRewardedAd("CoinX3"));

        Assert.Equal(AdWatchResult.NotAvailable, result);
        Assert.Equal(new[] { "RewardedAdRequested(False, CoinX3)", "RewardedAdStarted(CoinX3)", "RewardedAdWatched(NotAvailable, CoinX3)" }, world.Signals);
        Assert.Equal(("CoinX3", AdWatchResult.NotAvailable), (world.History.History[0].Placement, world.History.History[0].WatchResult));
    }

    [Fact]
    public void With_ads_disabled_an_interstitial_is_refused_silently_the_banner_kept_hidden_and_a_rewarded_one_still_shows()
    {
        var provider = new ScriptedProvider { Interstitial = true, Rewarded = true };
        using var world = new AdWorld(provider: provider);
        ((AdDisabler)world.Get<IAdDisabler>()).Deserialize(new AdDisableSaveData { ShouldDisable = true }, DateTime.UtcNow);
        world.Advertiser.Initialize();

        var interstitial = world.Advertiser.ShowInterstitialAd("LevelCompleted");
        var mutedByInterstitial = world.Sounds.IsMuted;
        world.Advertiser.ShowRewardedAd("Revive");
        world.Step(110);

        Assert.Equal(AdWatchResult.Disabled, world.Await(interstitial));
        Assert.False(mutedByInterstitial);
        Assert.Equal(new[] { "hide banner", "rewarded Revive", "hide banner", "hide banner" }, provider.Shown);
        Assert.DoesNotContain(world.Signals, s => s.StartsWith("Interstitial", StringComparison.Ordinal));
        Assert.Empty(world.History.History);
    }

    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(3, 2, false)]
    [InlineData(3, 3, true)]
    [InlineData(3, 40, true)]
    public void The_interstitial_check_refuses_levels_below_the_threshold(int levelToShowAd, int level, bool expected)
    {
        var provider = new ScriptedProvider { Interstitial = true };
        using var world = new AdWorld(provider: provider, rules: new GeneralInterstitialConfig { LevelToShowAd = levelToShowAd });

        Assert.Equal(expected, world.Advertiser.HasInterstitialAndNotCapped("LevelCompleted", level));
    }

    [Fact]
    public void Interstitials_switched_off_fail_the_check_but_a_direct_show_still_shows()
    {
        var provider = new ScriptedProvider { Interstitial = true };
        using var world = new AdWorld(provider: provider, rules: new GeneralInterstitialConfig { InterstitialsEnabled = false });

        var allowed = world.Advertiser.HasInterstitialAndNotCapped("LevelFailed", 10);
        var pending = provider.Next;
        var shown = world.Advertiser.ShowInterstitialAd("LevelFailed");
        pending.SetResult(AdWatchResult.Watched);

        Assert.False(allowed);
        Assert.Equal(AdWatchResult.Watched, world.Await(shown));
    }

    [Fact]
    public void Without_interstitial_rules_no_interstitial_is_offered_and_one_error_says_so()
    {
        var provider = new ScriptedProvider { Interstitial = true };
        using var world = new AdWorld(provider: provider);
        world.Get<InterstitialConfig>().General = null;

        var answers = new[] { world.Advertiser.HasInterstitialAndNotCapped("LevelCompleted", 5), world.Advertiser.HasInterstitialAndNotCapped("LevelFailed") };

        Assert.Equal(new[] { false, false }, answers);
        Assert.Single(world.Log.At(LogLevel.Error), e => e.Message.StartsWith(Advertiser.MissingRules, StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_placement_is_an_error_line_and_the_generic_one()
    {
        using var world = new AdWorld(provider: new ScriptedProvider());

        world.Await(world.Advertiser.ShowRewardedAd(""));
        world.Await(world.Advertiser.ShowInterstitialAd(null!));

        Assert.Contains("RewardedAdWatched(NotAvailable, GenericRewarded)", world.Signals);
        Assert.Contains("InterstitialAdWatched(NotAvailable, GenericInt)", world.Signals);
        Assert.Equal(2, world.Log.At(LogLevel.Error).Count(e => e.Message == Advertiser.MissingPlacement));
    }

    [Fact]
    public void Sounds_stay_muted_while_two_requests_overlap_and_come_back_once_the_last_ends_before_its_watched_signal()
    {
        var provider = new ScriptedProvider { Rewarded = true };
        using var world = new AdWorld(provider: provider);
        world.Sounds.MusicEnabled = false;
        var first = provider.Next;
        var a = world.Advertiser.ShowRewardedAd("SpawnCountUpgrade");
        var second = provider.Next;
        var b = world.Advertiser.ShowRewardedAd("SpawnCountUpgrade");
        var heardAtWatched = new List<bool>();
        world.Get<RewardedAdWatched>().AddListener((_, _) => heardAtWatched.Add(world.Sounds.SoundsEnabled));

        first.SetResult(AdWatchResult.Closed);
        world.Await(a);
        var afterFirst = (world.Sounds.IsMuted, world.Host.Runtime.Prefs.GetString("local:sound"), world.Host.Runtime.Prefs.GetString("local:music"));
        second.SetResult(AdWatchResult.Watched);
        world.Await(b);

        Assert.Equal((true, "True", "False"), afterFirst);
        Assert.Equal(new[] { false, true }, heardAtWatched);
        Assert.False(world.Sounds.MusicEnabled);
        Assert.Equal((0f, -80f), (Level(world, "sound"), Level(world, "music")));
    }

    [Fact]
    public void A_failing_provider_result_fails_the_request_unmutes_and_records_nothing()
    {
        var provider = new ScriptedProvider { Rewarded = true };
        using var world = new AdWorld(provider: provider);
        var pending = provider.Next;

        var shown = world.Advertiser.ShowRewardedAd("CoinX3");
        pending.SetException(new InvalidOperationException("provider broke"));
        world.StepUntil(() => shown.IsCompleted);

        Assert.True(shown.IsFaulted);
        Assert.False(world.Sounds.IsMuted);
        Assert.Empty(world.History.History);
        Assert.DoesNotContain(world.Signals, s => s.StartsWith("RewardedAdWatched", StringComparison.Ordinal));
    }

    [Fact]
    public void Rewarded_readiness_that_changes_without_a_provider_event_reaches_subscribers_within_a_second()
    {
        var provider = new ScriptedProvider();
        using var world = new AdWorld(provider: provider);
        var heard = new List<(bool Value, double At)>();
        world.Advertiser.RewardedAdAvailabilityChanged += v => heard.Add((v, world.Now));
        world.Advertiser.Initialize();
        world.Step(10);

        var changedAt = world.Now;
        provider.Rewarded = true;
        world.Step(60);
        provider.RaiseInterstitial(true);

        Assert.Single(heard);
        Assert.True(heard[0].Value);
        Assert.InRange(heard[0].At - changedAt, 0, 1.05);
    }

    private static float Level(AdWorld world, string name) => Engine.Audio.AudioSystem.Of(world.Host.Runtime).Mixer.GetFloat(name, out var db) ? db : float.NaN;
}
