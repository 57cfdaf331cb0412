using Engine;
using Newtonsoft.Json;

namespace Korvane.Saves;

/// <summary>The serialization-version settings of the build ("Settings/SerializationVersion").</summary>
public sealed class SerializationVersion
{
    public const string ResourcePath = "Settings/SerializationVersion";

    [JsonProperty("currentVersion")]
    public int CurrentVersion { get; set; } = 8;

    [JsonProperty("minimumVersion")]
    public int MinimumVersion { get; set; } = 8;

    /// <summary>The build's settings object, or null when the resource is missing or unreadable (logged).</summary>
    public static SerializationVersion? LoadResource() => SettingsResource.Load<SerializationVersion>(ResourcePath);
}

/// <summary>The process-wide serialization versions, read once from the settings resource on first use.</summary>
public static class Serialization
{
    private static readonly Lock Gate = new();
    private static SerializationVersion? versions;

    /// <summary>Written into every new header.</summary>
    public static int CurrentVersion => Versions.CurrentVersion;

    /// <summary>The oldest version that is still loaded.</summary>
    public static int MinimumVersion => Versions.MinimumVersion;

    private static SerializationVersion Versions
    {
        get
        {
            lock (Gate)
            {
                if (versions == null)
                {
                    versions = GameRuntime.HasCurrent ? SerializationVersion.LoadResource() : null;
                    if (versions == null)
                    {
                        Log.Warning($"No {SerializationVersion.ResourcePath} settings; using serialization version 8, minimum 8.");
                        versions = new SerializationVersion();
                    }
                }

                return versions;
            }
        }
    }

    /// <summary>Replaces the versions read from the resource (tools and tests); null reads the resource again.</summary>
    public static void Use(SerializationVersion? value)
    {
        lock (Gate)
        {
            versions = value;
        }
    }
}

/// <summary>Loads a JSON settings object of the content folder, typed through a registered loader or from its text.</summary>
internal static class SettingsResource
{
    public static T? Load<T>(string path)
        where T : class
    {
        if (!GameRuntime.HasCurrent)
        {
            return null;
        }

        var store = GameRuntime.Current.Resources;
        if (store.Load<T>(path) is { } typed)
        {
            return typed;
        }

        var text = store.Load<TextAsset>(path);
        if (text == null)
        {
            return null;
        }

        try
        {
            return JsonConvert.DeserializeObject<T>(text.Text);
        }
        catch (JsonException e)
        {
            Log.Error($"Settings resource {path} is not a valid {typeof(T).Name}: {e.Message}");
            return null;
        }
    }
}
