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

/// <summary>
/// The serialization versions of the running game, read once from its settings resource on first use; each game
/// (content store) has its own, and code outside a game (tools) shares one set.
/// </summary>
public static class Serialization
{
    private static readonly Lock Gate = new();
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ResourceStore, SerializationVersion> PerStore = new();
    private static SerializationVersion? outsideGame;

    /// <summary>Written into every new header.</summary>
    public static int CurrentVersion => Versions.CurrentVersion;

    /// <summary>The oldest version that is still loaded.</summary>
    public static int MinimumVersion => Versions.MinimumVersion;

    private static SerializationVersion Versions
    {
        get
        {
            var store = Resources.StoreIfRunning;
            lock (Gate)
            {
                if (store == null)
                {
                    return outsideGame ??= Fallback();
                }

                if (!PerStore.TryGetValue(store, out var versions))
                {
                    versions = SerializationVersion.LoadResource() ?? Fallback();
                    PerStore.AddOrUpdate(store, versions);
                }

                return versions;
            }
        }
    }

    /// <summary>Replaces the running game's versions (tools and tests); null reads the resource again.</summary>
    public static void Use(SerializationVersion? value)
    {
        var store = Resources.StoreIfRunning;
        lock (Gate)
        {
            if (store == null)
            {
                outsideGame = value;
            }
            else if (value == null)
            {
                PerStore.Remove(store);
            }
            else
            {
                PerStore.AddOrUpdate(store, value);
            }
        }
    }

    private static SerializationVersion Fallback()
    {
        Log.Warning($"No {SerializationVersion.ResourcePath} settings; using serialization version 8, minimum 8.");
        return new SerializationVersion();
    }
}

/// <summary>Loads a JSON settings object of the content folder, typed through a registered loader or from its text.</summary>
internal static class SettingsResource
{
    public static T? Load<T>(string path)
        where T : class
    {
        var store = Resources.StoreIfRunning;
        if (store == null)
        {
            return null;
        }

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
