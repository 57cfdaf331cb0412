using System.Collections;
using System.Globalization;
using Engine;
using Engine.Injection;
using Korvane.Core;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Korvane.Analytics.Local;

/// <summary>What the attribution service calls back with, on the main thread.</summary>
public interface IAttributionCallbacks
{
    void OnConversionDataSuccess(string conversionData);

    void OnConversionDataFail(string error);

    void OnAppOpenAttribution(string attributionData);

    void OnAppOpenAttributionFailure(string error);
}

/// <summary>The install-attribution service: where the install came from, and in-app events.</summary>
public interface IAttributionSdk
{
    bool IsStarted { get; }

    void SetDebug(bool debug);

    void Init(string developerKey, string appId, IAttributionCallbacks callbacks);

    void Start();

    void SendEvent(string name, Dictionary<string, string> values);

    void SetCurrencyCode(string currencyCode);

    /// <summary>Writes a callback's label and data to the service's own log.</summary>
    void Trace(string label, string message);
}

/// <summary>
/// The attribution service's own names. Keys it adds to conversion data and to purchase events carry the prefix
/// "attr_"; the rest of the conversion data uses the plain keys ("campaign", "media_source", "is_first_launch", ...).
/// </summary>
public static class AttributionNames
{
    public const string Prefix = "attr_";
    public const string Status = Prefix + "status";
    public const string R = Prefix + "r";
    public const string ClickLookback = Prefix + "click_lookback";
    public const string Cpi = Prefix + "cpi";
    public const string Channel = Prefix + "channel";

    public const string PurchaseEvent = Prefix + "purchase";
    public const string Currency = Prefix + "currency";
    public const string Revenue = Prefix + "revenue";
    public const string Quantity = Prefix + "quantity";
    public const string ContentType = Prefix + "content_type";
    public const string ContentId = Prefix + "content_id";
    public const string ReceiptId = Prefix + "receipt_id";

    public const string Organic = "Organic";
}

/// <summary>
/// The attribution service on this machine. It keeps a first-launch flag in the data folder and, a while after
/// <see cref="Start"/> (real time, on the host's clock), delivers conversion data: the contents of the local file
/// its settings name, or an organic install when none is named or found. A file that is not a JSON object is
/// reported through the failure callback. Events go to a JSON-lines file of their own.
/// </summary>
public sealed class LocalAttributionSdk : IAttributionSdk
{
    public const string FlagFileName = "attribution_launched";

    private IAttributionCallbacks? callbacks;
    private EventFile? events;
    private string currencyCode = "";

    [Inject]
    public LocalAnalyticsStorage Storage { get; set; } = null!;

    [Inject]
    public IRoutineProvider Routines { get; set; } = null!;

    [Inject]
    public ResourceStore Resources { get; set; } = null!;

    /// <summary>The local behaviour's settings; read from "Settings/AttributionSettings" when not given.</summary>
    public AttributionSettings? Settings { get; set; }

    public bool IsDebug { get; private set; }

    public bool IsInitialized => callbacks != null;

    public bool IsStarted { get; private set; }

    [PostConstruct]
    public void Prepare() => Settings ??= Resources.Load<AttributionSettings>(AttributionSettings.Resource);

    public void SetDebug(bool debug) => IsDebug = debug;

    public void Init(string developerKey, string appId, IAttributionCallbacks callbacks)
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        if (string.IsNullOrEmpty(developerKey))
        {
            throw new ArgumentException("The attribution service needs a developer key.", nameof(developerKey));
        }

        this.callbacks = callbacks;
    }

    public void Start()
    {
        if (callbacks == null)
        {
            throw new InvalidOperationException("The attribution service was started before Init.");
        }

        if (IsStarted)
        {
            return;
        }

        IsStarted = true;
        Routines.StartRoutine(DeliverConversionData(Math.Max(0, Settings?.LocalConversionDelaySeconds ?? 0)));
    }

    public void SendEvent(string name, Dictionary<string, string> values)
    {
        if (!IsStarted)
        {
            return;
        }

        Debug($"event {name} ({values.Count} values)");
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var w = new JsonTextWriter(text))
        {
            w.WriteStartObject();
            w.WritePropertyName("time");
            w.WriteValue(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WritePropertyName("event");
            w.WriteValue(name);
            if (currencyCode.Length > 0)
            {
                w.WritePropertyName("currencyCode");
                w.WriteValue(currencyCode);
            }

            w.WritePropertyName("values");
            w.WriteStartObject();
            foreach (var (key, value) in values)
            {
                w.WritePropertyName(key);
                w.WriteValue(value);
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        (events ??= new EventFile(Storage.PathOf("attribution_events.jsonl"), 1 << 20, 2)).Append(text.ToString());
    }

    public void SetCurrencyCode(string currencyCode) => this.currencyCode = currencyCode ?? "";

    public void Trace(string label, string message) => Log.Info($"Attribution {label}: {message}");

    private void Debug(string message)
    {
        if (IsDebug)
        {
            Log.Info("Attribution: " + message);
        }
    }

    private IEnumerator DeliverConversionData(float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        var firstLaunch = TakeFirstLaunch();
        string? data;
        try
        {
            data = ReadConversionData(firstLaunch);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            callbacks!.OnConversionDataFail(e.Message);
            yield break;
        }

        callbacks!.OnConversionDataSuccess(data);
    }

    // True only the first time the game starts on this data folder.
    private bool TakeFirstLaunch()
    {
        var flag = Storage.PathOf(FlagFileName);
        if (File.Exists(flag))
        {
            return false;
        }

        try
        {
            Directory.CreateDirectory(Storage.Folder);
            File.WriteAllText(flag, DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The attribution first-launch flag cannot be kept at {flag}: {e.Message}");
        }

        return true;
    }

    private string ReadConversionData(bool firstLaunch)
    {
        var name = Settings?.LocalConversionDataFile;
        var file = string.IsNullOrWhiteSpace(name) ? null : Storage.PathOf(Path.GetFileName(name));
        JObject data;
        if (file != null && File.Exists(file))
        {
            Debug("conversion data from " + file);
            var parsed = JToken.Parse(File.ReadAllText(file));
            data = parsed as JObject ?? throw new InvalidDataException($"The conversion data in {file} is not a JSON object.");
        }
        else
        {
            data = new JObject { [AttributionNames.Status] = AttributionNames.Organic };
        }

        if (data["is_first_launch"] == null)
        {
            data["is_first_launch"] = firstLaunch;
        }

        return data.ToString(Formatting.None);
    }
}
