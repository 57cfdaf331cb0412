/*
 * Formats analytics events as log text and wires up the analytics module. AnalyticsInstaller binds
 * one Analytics object as both the sender of events and the registry of platforms. The debug
 * build's initializer then registers the log platform through that registry, so an event tracked
 * on the facade passes through Format and ends in Log.Info.
 */
using System.Text;
using Engine;
using Engine.Injection;
using Korvane.Core;

namespace Korvane.Analytics;

/// <summary>Writes every event to the log (debug builds).</summary>
public sealed class DebugLogAnalyticsPlatform : IAnalyticsPlatform
{
    private static readonly string[] TagList = [Analytics.DebugLogTag, "dl"];

    public IReadOnlyList<string> Tags => TagList;

    public void TrackGameEvent(string eventName, Dictionary<string, object> parameters) => Log.Info(Format(eventName, parameters));

    /// <summary>
    /// For event start with level = 3 and mode = easy, the part inside the colour tags is start:
    /// ('level' = '3','mode' = 'easy'). With no parameters it is start: (), and a null value shows
    /// as empty quotes.
    /// </summary>
    public static string Format(string eventName, Dictionary<string, object> parameters)
    {
        var text = new StringBuilder("Debug Analytics: <color=green>").Append(eventName).Append(": (");
        var first = true;
        foreach (var (key, value) in parameters)
        {
            if (!first)
            {
                text.Append(',');
            }

            first = false;
            text.Append('\'').Append(key).Append("' = '").Append(value).Append('\'');
        }

        return text.Append(")</color>").ToString();
    }
}

[AutoInstalledModule]
public sealed class AnalyticsInstaller : ModuleInstaller
{
    public override string Name => "Korvane.Analytics";

    public override Priority Priority => Priority.High;

    public override IModuleInitializer? LogicInitializer => new Initializer();

    protected override void ExecuteAfterBind()
    {
        // Both interfaces must lead to this same object: platforms added through the registry are
        // the list that tracking loops over.
        var analytics = new Analytics();
        InjectionBinder!.Bind<IAnalytics>().ToValue(analytics).CrossContext();
        InjectionBinder.Bind<IAnalyticsPlatformRegistry>().ToValue(analytics).CrossContext();
        InjectionBinder.Bind<Local.LocalAnalyticsStorage>().ToValue(new Local.LocalAnalyticsStorage(InjectionBinder.GetInstance<GameRuntime>().DataDir)).CrossContext();
    }

    public sealed class Initializer : IModuleInitializer
    {
        [Inject]
        public IAnalytics Analytics { get; set; } = null!;

        public void Prepare()
        {
        }
    }
}

[AutoInstalledModule]
public sealed class DebugLogAnalyticsInstaller : ModuleInstaller
{
    public override string Name => "Korvane.Analytics.DebugLog";

    public override BuildType SupportedBuildType => BuildType.Debug;

    public override IModuleInitializer? LogicInitializer => new Initializer();

    public sealed class Initializer : IModuleInitializer
    {
        [Inject]
        public IAnalyticsPlatformRegistry Registry { get; set; } = null!;

        public void Prepare() => Registry.RegisterPlatform(new DebugLogAnalyticsPlatform());
    }
}
