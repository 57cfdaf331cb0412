using Engine;
using Engine.Injection;
using Korvane.Advertising.FakeAds;
using Korvane.Core;
using Korvane.Ui;

namespace Korvane.Advertising.Tests;

public sealed class FakeAdTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly Context context;
    private readonly SynchronizationContext? previous = SynchronizationContext.Current;

    public FakeAdTests()
    {
        Engine.Log.ConsoleEnabled = false;
        host = new HeadlessHost(0.02f);
        SynchronizationContext.SetSynchronizationContext(host.Runtime.MainThread);
        var routiner = new SceneObject("Root").AddComponent<RoutinerContextView>();
        context = new Context(routiner).Start();
        EngineServices.Bind(context.InjectionBinder, host.Runtime);
        context.InjectionBinder.Bind<IRoutineProvider>().ToValue(routiner);
        new UiInstaller().ExecuteAfterBind(context.InjectionBinder, context.CommandBinder);
        WindowTemplates.CreateRoot();
        new FakeAdInstaller().ExecuteAfterBind(context.InjectionBinder, context.CommandBinder);
        Provider = (FakeAdProvider)context.InjectionBinder.GetInstance<IAdProvider>();
        Provider.Start();
        host.Step();
    }

    private FakeAdProvider Provider { get; }

    public void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(previous);
        host.Dispose();
    }

    [Fact]
    public void The_test_provider_is_ready_after_four_real_seconds_without_an_event()
    {
        host.Step(190);
        var early = Provider.HasRewardedVideos;
        host.Step(20);

        Assert.False(early);
        Assert.True(Provider.HasRewardedVideos && Provider.HasInterstitialAndNotCapped("LevelCompleted"));
    }

    [Theory]
    [InlineData(false, "watch", AdWatchResult.Watched)]
    [InlineData(true, "cancel", AdWatchResult.Closed)]
    [InlineData(true, "destroy", AdWatchResult.Closed)]
    public void The_test_window_gives_the_result_of_its_button_and_a_window_gone_any_other_way_closes_the_ad(bool rewarded, string how, AdWatchResult expected)
    {
        var shown = rewarded ? Provider.ShowRewardedAd("Revive") : Provider.ShowInterstitialAd("LevelCompleted");
        host.Step(3);
        var window = Provider.Window!;
        var rewardedLineShown = window.EnableWhenRewarded!.ActiveSelf;
        var label = window.PlacementLabel!.Text;

        switch (how)
        {
            case "watch":
                window.WatchButton!.Press();
                break;
            case "cancel":
                window.CancelButton!.Press();
                break;
            default:
                SceneObject.Destroy(window.SceneObject);
                break;
        }

        for (var i = 0; i < 120 && !shown.IsCompleted; i++)
        {
            host.Step();
        }

        Assert.Equal(rewarded, rewardedLineShown);
        Assert.Equal(rewarded ? "Revive" : "LevelCompleted", label);
        Assert.True(shown.IsCompletedSuccessfully);
        Assert.Equal(expected, ResultOf(shown));
        Assert.Null(Provider.Window);
    }

    private static AdWatchResult ResultOf(Task<AdWatchResult> completed) => completed.Result;
}
