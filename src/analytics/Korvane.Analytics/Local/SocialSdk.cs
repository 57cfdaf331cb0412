using System.Collections;
using System.Globalization;
using Engine;
using Engine.Injection;
using Korvane.Core;
using Newtonsoft.Json;

namespace Korvane.Analytics.Local;

/// <summary>The social-network service: app events and the player's account once it is initialised.</summary>
public interface ISocialSdk
{
    /// <summary>Whether the service's settings give an application id.</summary>
    bool HasValidAppId { get; }

    bool IsInitialized { get; }

    /// <summary>The signed-in user's id, or null.</summary>
    string? CurrentAccessToken { get; }

    /// <summary>Starts the service; <paramref name="onComplete"/> runs on a later frame.</summary>
    void Init(Action onComplete);

    void ActivateApp();

    void LogAppEvent(string name, float? valueToSum, Dictionary<string, object> parameters);
}

/// <summary>The social service's settings ("Settings/SocialSettings"); absent by default.</summary>
public sealed class SocialSettings
{
    public string AppId { get; set; } = "";

    /// <summary>A user id to sign in with on the desktop, which has no social account of its own.</summary>
    public string TestUserId { get; set; } = "";
}

/// <summary>
/// The social service on this machine: configured only by its settings; once initialised, app events go to
/// their own JSON-lines file in the data folder.
/// </summary>
public sealed class LocalSocialSdk : ISocialSdk
{
    public const string SettingsResource = "Settings/SocialSettings";

    private EventFile? file;

    [Inject]
    public LocalAnalyticsStorage Storage { get; set; } = null!;

    [Inject]
    public IRoutineProvider Routines { get; set; } = null!;

    [Inject]
    public ResourceStore Resources { get; set; } = null!;

    public SocialSettings? Settings { get; set; }

    public bool HasValidAppId => !string.IsNullOrWhiteSpace(Settings?.AppId);

    public bool IsInitialized { get; private set; }

    public string? CurrentAccessToken { get; private set; }

    [PostConstruct]
    public void Prepare() => Settings ??= Resources.Load<SocialSettings>(SettingsResource);

    public void Init(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Routines.StartRoutine(InitNextFrame(onComplete));
    }

    public void ActivateApp() => Log.Info("Social: app activated");

    public void LogAppEvent(string name, float? valueToSum, Dictionary<string, object> parameters)
    {
        if (!IsInitialized)
        {
            return;
        }

        using var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var w = new JsonTextWriter(text))
        {
            w.WriteStartObject();
            w.WritePropertyName("time");
            w.WriteValue(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WritePropertyName("event");
            w.WriteValue(name);
            if (valueToSum is { } v)
            {
                w.WritePropertyName("value");
                w.WriteValue(v);
            }

            w.WritePropertyName("params");
            w.WriteStartObject();
            foreach (var (key, value) in parameters)
            {
                w.WritePropertyName(key);
                w.WriteValue(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        (file ??= new EventFile(Storage.PathOf("social_events.jsonl"), 1 << 20, 2)).Append(text.ToString());
    }

    private IEnumerator InitNextFrame(Action onComplete)
    {
        yield return null;
        if (HasValidAppId)
        {
            IsInitialized = true;
            CurrentAccessToken = string.IsNullOrWhiteSpace(Settings!.TestUserId) ? null : Settings.TestUserId;
        }

        onComplete();
    }
}
