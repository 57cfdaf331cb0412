using System.Globalization;
using Engine;
using Engine.Injection;
using Newtonsoft.Json;

namespace Korvane.Analytics.Local;

public enum CloudParameterKind
{
    Integer,
    Floating,
    Text,
}

/// <summary>One typed event parameter of the cloud analytics service.</summary>
public readonly record struct CloudParameter(string Name, CloudParameterKind Kind, long Integer = 0, double Floating = 0, string? Text = null)
{
    public static CloudParameter Of(string name, long value) => new(name, CloudParameterKind.Integer, Integer: value);

    public static CloudParameter Of(string name, double value) => new(name, CloudParameterKind.Floating, Floating: value);

    /// <summary>A float as the decimal number it prints as: widening it directly would log 0.35f as 0.3499999940395355.</summary>
    public static CloudParameter Of(string name, float value) =>
        Of(name, float.IsFinite(value) ? double.Parse(value.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) : value);

    public static CloudParameter Of(string name, string value) => new(name, CloudParameterKind.Text, Text: value);
}

/// <summary>The cloud analytics service: an event log with typed parameters and user properties.</summary>
public interface ICloudAnalyticsSdk
{
    /// <summary>Whether the service's configuration file ships with the game.</summary>
    bool HasConfigurationFile { get; }

    IReadOnlyDictionary<string, string> UserProperties { get; }

    /// <summary>Logs the service's standard "the app was opened" event.</summary>
    void LogAppOpen();

    void LogEvent(string name, IReadOnlyList<CloudParameter> parameters);

    void SetUserProperty(string name, string value);
}

/// <summary>The standard event and parameter names of the cloud analytics service.</summary>
public static class CloudNames
{
    public const string AppOpenEvent = "app_open";
    public const string CampaignDetailsEvent = "campaign_details";
    public const string CampaignParameter = "campaign";
    public const string SourceParameter = "source";

    /// <summary>The configuration file the service needs (a text resource).</summary>
    public const string ConfigurationResource = "Settings/CloudAnalyticsConfig";
}

/// <summary>The values of the cloud service's configuration file.</summary>
public sealed class CloudAnalyticsConfig
{
    public string EventFile { get; set; } = "events.jsonl";

    public long MaxFileBytes { get; set; } = 1 << 20;

    public int KeptFiles { get; set; } = 4;

    /// <summary>
    /// <see cref="EventFile"/> as a plain file name: it comes from content and must not lead out of the analytics folder.
    /// </summary>
    public string SafeEventFile
    {
        get
        {
            var plain = Path.GetFileName(EventFile ?? "");
            return plain.Length == 0 || plain is "." or ".." ? "events.jsonl" : plain;
        }
    }
}

/// <summary>
/// The cloud analytics service on this machine: one JSON line per event or user property in a rotating file in
/// the data folder, read back by the analytics report. Never throws to its caller.
/// </summary>
public sealed class LocalCloudAnalytics : ICloudAnalyticsSdk
{
    private readonly Dictionary<string, string> userProperties = new(StringComparer.Ordinal);
    private EventFile? file;

    [Inject]
    public LocalAnalyticsStorage Storage { get; set; } = null!;

    [Inject]
    public ResourceStore Resources { get; set; } = null!;

    /// <summary>UTC time of each line; tests set their own.</summary>
    public Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    public string SessionId { get; } = Guid.NewGuid().ToString("N");

    public bool HasConfigurationFile { get; private set; }

    public CloudAnalyticsConfig Config { get; private set; } = new();

    public IReadOnlyDictionary<string, string> UserProperties => userProperties;

    public string EventFilePath => File.Path;

    private EventFile File => file ??= new EventFile(Storage.PathOf(Config.SafeEventFile), Config.MaxFileBytes, Config.KeptFiles);

    [PostConstruct]
    public void Prepare()
    {
        HasConfigurationFile = CloudIoWorker.TextResourceExists(Resources, CloudNames.ConfigurationResource);
        if (HasConfigurationFile)
        {
            // A broken file leaves the defaults: events are still kept.
            Config = Resources.Load<CloudAnalyticsConfig>(CloudNames.ConfigurationResource) ?? new CloudAnalyticsConfig();
        }
    }

    public void LogAppOpen() => LogEvent(CloudNames.AppOpenEvent, []);

    public void LogEvent(string name, IReadOnlyList<CloudParameter> parameters)
    {
        try
        {
            File.Append(EventLine(name, parameters));
        }
        catch (Exception e)
        {
            Log.Warning($"The analytics event {name} was dropped: {e.Message}");
        }
    }

    public void SetUserProperty(string name, string value)
    {
        userProperties[name] = value;
        try
        {
            File.Append(Line(w =>
            {
                w.WritePropertyName("userProperty");
                w.WriteValue(name);
                w.WritePropertyName("value");
                w.WriteValue(value);
            }));
        }
        catch (Exception e)
        {
            Log.Warning($"The analytics user property {name} was not written: {e.Message}");
        }
    }

    private string EventLine(string name, IReadOnlyList<CloudParameter> parameters) => Line(w =>
    {
        w.WritePropertyName("event");
        w.WriteValue(name);
        w.WritePropertyName("params");
        w.WriteStartObject();
        foreach (var p in parameters)
        {
            w.WritePropertyName(p.Name);
            switch (p.Kind)
            {
                case CloudParameterKind.Integer:
                    w.WriteValue(p.Integer);
                    break;
                case CloudParameterKind.Floating when double.IsFinite(p.Floating):
                    w.WriteValue(p.Floating);
                    break;
                case CloudParameterKind.Floating:
                    // JSON has no infinities: keep the value readable as text.
                    w.WriteValue(p.Floating.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    w.WriteValue(p.Text ?? "");
                    break;
            }
        }

        w.WriteEndObject();
    });

    private string Line(Action<JsonTextWriter> body)
    {
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var w = new JsonTextWriter(text) { Formatting = Formatting.None })
        {
            w.WriteStartObject();
            w.WritePropertyName("time");
            w.WriteValue(UtcNow().ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WritePropertyName("session");
            w.WriteValue(SessionId);
            body(w);
            w.WriteEndObject();
        }

        return text.ToString();
    }
}

/// <summary>Marks a configuration key of the cloud service (it offers analytics only here).</summary>
public sealed class CloudConfigKey
{
}

/// <summary>The cloud service's remote configuration values (none are used).</summary>
public sealed class CloudConfigs
{
}

/// <summary>Looks for the cloud service's files among the game's resources.</summary>
public static class CloudIoWorker
{
    public static bool TextResourceExists(ResourceStore resources, string path) => resources.Load<TextAsset>(path) != null;
}
