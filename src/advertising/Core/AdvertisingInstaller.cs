/*
 * Binds the advertising services as singletons and hands the module system an initializer that
 * starts the advertiser. The advertiser and the ad signals are also bound across contexts, while
 * the clock, disabler, history and capping rules are not. The initializer's three properties have
 * to be injected before Prepare runs, because it calls straight into the advertiser.
 */
using Engine.Injection;
using Korvane.Core;

namespace Korvane.Advertising;

/// <summary>The advertising module: the advertiser, its signals and the interstitial rules. A provider module binds the provider.</summary>
[AutoInstalledModule]
public sealed class AdvertisingInstaller : ModuleInstaller
{
    /// <summary>
    /// Held in a field so that repeated reads of LogicInitializer give the same object, the one
    /// whose properties were injected.
    /// </summary>
    private readonly AdvertisingInitializer initializer = new();

    public override string Name => "Korvane.Advertising";

    public override IModuleInitializer? LogicInitializer => initializer;

    protected override void ExecuteAfterBind()
    {
        var binder = InjectionBinder!;
        binder.Bind<IAdvertiser>().To<Advertiser>().ToSingleton().CrossContext();
        binder.Bind<RewardedAdWatched>().ToSingleton().CrossContext();
        binder.Bind<RewardedAdRequested>().ToSingleton().CrossContext();
        binder.Bind<RewardedAdStarted>().ToSingleton().CrossContext();
        binder.Bind<InterstitialAdWatched>().ToSingleton().CrossContext();
        binder.Bind<InterstitialAdStarted>().ToSingleton().CrossContext();
        binder.Bind<InterstitialAdRequested>().ToSingleton().CrossContext();
        binder.Bind<BannerRequested>().ToSingleton().CrossContext();
        binder.Bind<BannerStarted>().ToSingleton().CrossContext();
        binder.Bind<BannerWatched>().ToSingleton().CrossContext();
        // From here on the bindings lack CrossContext, unlike the advertiser and signals above.
        binder.Bind<ITimeProvider>().To<TimeProvider>().ToSingleton();
        binder.Bind<IAdDisabler>().To<AdDisabler>().ToSingleton();
        binder.Bind<IAdsInfoProvider>().To<AdsInfoProvider>().ToSingleton();
        binder.Bind<IAdCapping>().To<AdCapping>().ToSingleton();
    }

    /// <summary>Makes the advertiser, the disabler (registered for saving) and the history, then starts the advertiser.</summary>
    public sealed class AdvertisingInitializer : IModuleInitializer
    {
        [Inject]
        public IAdvertiser Advertiser { get; set; } = null!;

        [Inject]
        public IAdDisabler AdDisabler { get; set; } = null!;

        [Inject]
        public IAdsInfoProvider AdsInfoProvider { get; set; } = null!;

        /// <summary>
        /// Only the advertiser is called; the other two properties are there so that injection
        /// resolves them.
        /// </summary>
        public void Prepare() => Advertiser.Initialize();
    }
}
