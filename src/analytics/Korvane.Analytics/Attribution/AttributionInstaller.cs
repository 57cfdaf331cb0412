/*
 * Connects the attribution service to the analytics module in stages. Verification checks the
 * settings and only warns, binding then registers the service and its platform, and
 * Initializer.Prepare creates the callbacks object and starts the service. With missing or invalid
 * settings the service is never started, but the module still installs.
 */
using Engine;
using Engine.Injection;
using Korvane.Analytics.Local;
using Korvane.Core;

namespace Korvane.Analytics;

[AutoInstalledModule]
public sealed class AnalyticsAttributionPlatformInstaller : ModuleInstaller
{
    public override string Name => "Korvane.Analytics.AttributionPlatform";

    /// <summary>
    /// Each read makes a new Initializer, so keep the instance if its Callbacks are needed later.
    /// </summary>
    public override IModuleInitializer? LogicInitializer => new Initializer();

    protected override void ExecuteAfterBind()
    {
        var injection = InjectionBinder!;
        injection.Bind<IAttributionSdk>().To<LocalAttributionSdk>().ToSingleton();
        // The platform receives a function instead of the service, so the service is not created
        // while modules are still binding. The registry is resolved at once and has to be bound
        // before this.
        injection.GetInstance<IAnalyticsPlatformRegistry>().RegisterPlatform(new AttributionPlatform(() => injection.GetInstance<IAttributionSdk>()));
    }

    protected override IEnumerable<ModuleVerificationResult> FindModuleErrors()
    {
        // Verification runs before any module binds, so the settings reader may not be installed yet.
        SettingsResources.EnsureInstalled(Resources.Store);
        var settings = Resources.Load<AttributionSettings>(AttributionSettings.Resource);
        if (settings == null)
        {
            Log.Warning("Attribution settings is missing. Attribution will not work properly");
        }
        else if (!settings.Validate())
        {
            Log.Warning("Attribution configuration parameters is missing. Attribution will not work properly");
            Log.Warning("Attribution developer key is missing");
        }

        // Returned in every case, so missing settings give warnings but no module error.
        yield return ModuleVerificationResult.Verified;
    }

    /// <summary>Starts the attribution service when its settings give a key.</summary>
    public sealed class Initializer : IModuleInitializer
    {
        [Inject]
        public IInjectionBinder InjectionBinder { get; set; } = null!;

        [Inject]
        public IAttributionSdk Sdk { get; set; } = null!;

        [Inject]
        public ResourceStore Resources { get; set; } = null!;

        /// <summary>The callbacks object once the service started.</summary>
        public AttributionTrackerCallbacks? Callbacks { get; private set; }

        public void Prepare()
        {
            try
            {
                var settings = Resources.Load<AttributionSettings>(AttributionSettings.Resource);
                // Leaves quietly because verification has already logged the warnings for the same
                // check.
                if (settings == null || !settings.Validate())
                {
                    return;
                }

                // The callbacks object is created and injected before Init receives it, so its
                // dependencies are set when the service first calls it. The debug setting also
                // comes before Init, and Start comes last.
                Callbacks = new SceneObject(AttributionTrackerCallbacks.ObjectName).AddComponent<AttributionTrackerCallbacks>();
                InjectionBinder.Inject(Callbacks);
                Sdk.SetDebug(settings.IsDebugLog);
                Sdk.Init(settings.AttributionDeveloperKey, settings.IosAppId, Callbacks);
                Sdk.Start();
            }
            catch (Exception e)
            {
                // Failures are logged and not passed on, so attribution cannot stop the game's
                // start. Callbacks stays set if a step after its creation throws.
                Log.Exception("The attribution service could not start", e);
            }
        }
    }
}
