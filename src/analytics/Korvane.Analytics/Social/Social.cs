/*
 * Connects analytics to the social service and announces the signed-in user. The installer binds
 * the service and the signal as singletons and registers a platform that looks the service up for
 * each event. Prepare starts the service, or dispatches at once if it is already running with a
 * token; otherwise OnInitialized activates the app and dispatches when the start has succeeded.
 * Events tracked before the service is initialised are dropped, not queued.
 */
using Engine;
using Engine.Injection;
using Korvane.Analytics.Local;
using Korvane.Core;

namespace Korvane.Analytics;

/// <summary>The social network's user id, once the player is signed in.</summary>
public sealed class SocialIdReceived : Signal<string>
{
}

/// <summary>Sends events to the social service's app-event log once the service is initialised.</summary>
public sealed class SocialPlatform : IAnalyticsPlatform
{
    private static readonly string[] TagList = ["Social", "sc"];
    private readonly Func<ISocialSdk> sdk;

    public SocialPlatform(Func<ISocialSdk> sdk) => this.sdk = sdk;

    public IReadOnlyList<string> Tags => TagList;

    public void TrackGameEvent(string eventName, Dictionary<string, object> parameters)
    {
        var service = sdk();
        if (!service.IsInitialized)
        {
            return;
        }

        // The dictionary is shared with the other platforms, so the service gets its own copy.
        service.LogAppEvent(eventName, null, new Dictionary<string, object>(parameters));
    }
}

[AutoInstalledModule]
public sealed class AnalyticsSocialPlatformInstaller : ModuleInstaller
{
    public override string Name => "Korvane.Analytics.Social";

    public override IModuleInitializer? LogicInitializer => new Initializer();

    protected override void ExecuteAfterBind()
    {
        var injection = InjectionBinder!;
        injection.Bind<ISocialSdk>().To<LocalSocialSdk>().ToSingleton();
        // The lambda puts off resolving the service until an event is tracked, so registering the
        // platform does not itself ask the container for it.
        injection.GetInstance<IAnalyticsPlatformRegistry>().RegisterPlatform(new SocialPlatform(() => injection.GetInstance<ISocialSdk>()));
        injection.Bind<SocialIdReceived>().ToSingleton();
    }

    protected override IEnumerable<ModuleVerificationResult> FindModuleErrors()
    {
        SettingsResources.EnsureInstalled(Resources.Store);
        // Missing settings and a blank id both end in a warning only; the module is still reported
        // as verified.
        if (string.IsNullOrWhiteSpace(Resources.Load<SocialSettings>(LocalSocialSdk.SettingsResource)?.AppId))
        {
            Log.Warning("Social app id is missing. Social will not work properly");
        }

        yield return ModuleVerificationResult.Verified;
    }

    /// <summary>Starts the social service and passes on the signed-in user's id.</summary>
    public sealed class Initializer : IModuleInitializer
    {
        [Inject]
        public ISocialSdk Sdk { get; set; } = null!;

        [Inject]
        public SocialIdReceived SocialIdReceived { get; set; } = null!;

        public void Prepare()
        {
            try
            {
                if (!Sdk.HasValidAppId)
                {
                    return;
                }

                // A service that is initialised but has no token does not stop here; it goes on to
                // Init like one not yet started.
                if (Sdk.IsInitialized && Sdk.CurrentAccessToken is { } token)
                {
                    SocialIdReceived.Dispatch(token);
                    return;
                }

                Sdk.Init(OnInitialized);
            }
            catch (Exception e)
            {
                Log.Exception("The social service could not start", e);
            }
        }

        private void OnInitialized()
        {
            // The callback may run after Prepare has returned, beyond the reach of its catch, so
            // it needs its own.
            try
            {
                if (!Sdk.IsInitialized)
                {
                    return;
                }

                Sdk.ActivateApp();
                if (Sdk.CurrentAccessToken is { } token)
                {
                    SocialIdReceived.Dispatch(token);
                }
            }
            catch (Exception e)
            {
                Log.Exception("The social service failed after it started", e);
            }
        }
    }
}
