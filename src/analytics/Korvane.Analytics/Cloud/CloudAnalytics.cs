/*
 * Connects game events to the cloud analytics SDK through an adapter and the module installer that
 * wires it in. The installer binds LocalCloudAnalytics as the SDK; the initializer receives the
 * SDK by injection, logs the app-open event and registers the adapter.
 */
using Engine;
using Engine.Injection;
using Korvane.Analytics.Local;
using Korvane.Core;

namespace Korvane.Analytics;

/// <summary>Sends events to the cloud analytics service's event log with typed parameters.</summary>
public sealed class CloudAnalyticsPlatform : IAnalyticsPlatform
{
    private static readonly string[] TagList = ["cloud", "cl"];
    private readonly ICloudAnalyticsSdk sdk;

    public CloudAnalyticsPlatform(ICloudAnalyticsSdk sdk) => this.sdk = sdk;

    public IReadOnlyList<string> Tags => TagList;

    public void TrackGameEvent(string eventName, Dictionary<string, object> parameters)
    {
        var converted = new List<CloudParameter>(parameters.Count);
        foreach (var (key, value) in parameters)
        {
            // The runtime type picks the overload. Floats go through their decimal text, so 0.35f
            // stays 0.35, while decimals may lose digits as doubles. Types not listed, such as
            // bool or an enum, are sent as text: true becomes "True".
            converted.Add(value switch
            {
                long l => CloudParameter.Of(key, l),
                int i => CloudParameter.Of(key, i),
                decimal m => CloudParameter.Of(key, (double)m),
                double d => CloudParameter.Of(key, d),
                float f => CloudParameter.Of(key, f),
                string s => CloudParameter.Of(key, s),
                null => CloudParameter.Of(key, ""),
                _ => CloudParameter.Of(key, value.ToString() ?? ""),
            });
        }

        sdk.LogEvent(eventName, converted);
    }
}

[AutoInstalledModule]
public sealed class CloudAnalyticsInstaller : ModuleInstaller
{
    public override string Name => "Korvane.Analytics.Cloud";

    public override IModuleInitializer? LogicInitializer => new Initializer();

    /// <summary>
    /// One shared instance matters because LocalCloudAnalytics holds the session id, the user
    /// properties and the open log state.
    /// </summary>
    protected override void ExecuteAfterBind() => InjectionBinder!.Bind<ICloudAnalyticsSdk>().To<LocalCloudAnalytics>().ToSingleton();

    protected override IEnumerable<ModuleVerificationResult> FindModuleErrors()
    {
        if (!CloudIoWorker.TextResourceExists(Resources.Store, CloudNames.ConfigurationResource))
        {
            Log.Warning("Cloud configuration file is missing. Cloud will not work properly");
        }

        // The module passes even after the warning, since LocalCloudAnalytics then runs on its
        // default configuration.
        yield return ModuleVerificationResult.Verified;
    }

    public sealed class Initializer : IModuleInitializer
    {
        [Inject]
        public ICloudAnalyticsSdk Sdk { get; set; } = null!;

        [Inject]
        public IAnalyticsPlatformRegistry Registry { get; set; } = null!;

        public void Prepare()
        {
            // Only the app-open event is guarded, so its failure cannot stop the registration
            // below.
            try
            {
                Sdk.LogAppOpen();
            }
            catch (Exception e)
            {
                Log.Exception("The app-open event could not be logged", e);
            }

            Registry.RegisterPlatform(new CloudAnalyticsPlatform(Sdk));
        }
    }
}
