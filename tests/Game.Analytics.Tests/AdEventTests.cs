/*
 * Checks the analytics events that follow from advertisement signals. Each test dispatches signals
 * through the GameWorld's container and reads what the recording platform received. A request that
 * ends gives ShowAdInt and then AdResult, while an advertisement that starts gives AdShown.
 */
using Korvane.Advertising;

namespace Game.Analytics.Tests;

public sealed class AdEventTests : IDisposable
{
    private readonly GameWorld world = new();

    public AdEventTests()
    {
        // A level other than the provider's default of 1, so a 7 in an event must have come from
        // the provider.
        world.Levels.CurrentLevelNumber = 7;
        world.Start();
    }

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(true, AdWatchResult.NotAvailable, "Revive")]
    [InlineData(true, AdWatchResult.Watched, "CoinX3")]
    [InlineData(true, AdWatchResult.Closed, "CoinX3")]
    [InlineData(false, AdWatchResult.Watched, "LevelCompleted")]
    [InlineData(false, AdWatchResult.NotAvailable, "GenericInt")]
    public void Every_ended_request_sends_one_show_ad_int_with_level_and_placement_and_its_outcome_for_the_report(
        bool rewarded, AdWatchResult result, string placement)
    {
        if (rewarded)
        {
            world.Get<RewardedAdWatched>().Dispatch(result, placement);
        }
        else
        {
            world.Get<InterstitialAdWatched>().Dispatch(result, placement);
        }

        // Both events are sent whatever the outcome, even NotAvailable, and in this order; the
        // indexes below depend on it.
        Assert.Equal(["ShowAdInt", "AdResult"], world.Platform.Events.Select(e => e.Name));
        var showAd = world.Platform.Events[0].Parameters;
        Assert.Equal(["level", "placement"], showAd.Keys);
        // The value is boxed in a dictionary of objects, so its exact type is checked as well: a
        // long or a string would fail.
        Assert.Equal(7, Assert.IsType<int>(showAd["level"]));
        Assert.Equal(placement, showAd["placement"]);
        Assert.Equal(
            new Dictionary<string, object> { ["level"] = 7, ["kind"] = rewarded ? "rewarded" : "interstitial", ["placement"] = placement, ["result"] = result.ToString() },
            world.Platform.Events[1].Parameters);
    }

    [Fact]
    public void An_advertisement_that_starts_playing_is_reported_as_shown_with_its_kind()
    {
        world.Get<RewardedAdStarted>().Dispatch("Revive");
        world.Get<InterstitialAdStarted>().Dispatch("LevelFailed");

        // Only the start signals were dispatched, so no ShowAdInt or AdResult may appear here.
        Assert.Equal(["AdShown", "AdShown"], world.Platform.Events.Select(e => e.Name));
        Assert.Equal(new Dictionary<string, object> { ["level"] = 7, ["kind"] = "rewarded", ["placement"] = "Revive" }, world.Platform.Events[0].Parameters);
        Assert.Equal("interstitial", world.Platform.Events[1].Parameters["kind"]);
    }
}
