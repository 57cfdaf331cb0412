using System.Runtime.CompilerServices;
using Engine;
using Newtonsoft.Json;

namespace Korvane.Core;

/// <summary>
/// Reads settings objects and icon sets ("Settings/..." and "Ui/Icons/...") from JSON content files. The JSON
/// never names the type to create: the asking code does.
/// </summary>
public sealed class SettingsResources : IResourceLoader
{
    private static readonly ConditionalWeakTable<ResourceStore, SettingsResources> Installed = new();

    private static readonly JsonSerializerSettings JsonSettings = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        MissingMemberHandling = MissingMemberHandling.Ignore,
    };

    private static readonly string[] Folders = ["Settings/", "Ui/Icons/"];

    /// <summary>Adds the loader to <paramref name="store"/> once.</summary>
    public static void EnsureInstalled(ResourceStore store)
    {
        lock (Installed)
        {
            if (Installed.TryGetValue(store, out _))
            {
                return;
            }

            var loader = new SettingsResources();
            Installed.Add(store, loader);
            store.AddLoader(loader);
        }
    }

    public bool CanLoad(Type type) =>
        type.IsClass && !type.IsAbstract && type != typeof(object) && type != typeof(string) && type != typeof(TextAsset) && type != typeof(Template);

    public object? Load(ResourceStore store, string path, Type type)
    {
        if (!Array.Exists(Folders, f => path.StartsWith(f, StringComparison.Ordinal)))
        {
            return null;
        }

        var file = store.FindFile(path);
        if (file == null)
        {
            return null;
        }

        var text = File.ReadAllText(file).TrimStart('\uFEFF');
        return JsonConvert.DeserializeObject(text, type, JsonSettings);
    }
}

/// <summary>
/// A service holding one settings object shipped as the JSON resource "Settings/" + the settings type's name,
/// loaded once when the container makes the holder.
/// </summary>
public abstract class InspectorSettings<T>
    where T : class
{
    public T? Data { get; set; }

    [Engine.Injection.PostConstruct]
    public void Prepare()
    {
        var path = "Settings/" + typeof(T).Name;
        SettingsResources.EnsureInstalled(GameRuntime.Current.Resources);
        Data = Resources.Load<T>(path);
        if (Data == null)
        {
            Log.Error("Error while loading settings from path " + path);
            return;
        }

        OnLoaded();
    }

    protected virtual void OnLoaded()
    {
    }
}

/// <summary>The icon set with the picture shown where an icon is missing.</summary>
public sealed class DefaultIcons
{
    /// <summary>The picture's resource path.</summary>
    [JsonProperty("nullIcon")]
    public string? nullIcon { get; set; }
}

/// <summary>Icon sets registered by modules, looked up by their type.</summary>
public static class Icons
{
    private static readonly Dictionary<Type, object> Sets = new();

    public static string? NullImage => Get<DefaultIcons>()?.nullIcon;

    /// <summary>Loads the set "Ui/Icons/" + the type's name, replacing an earlier one; a missing set is logged.</summary>
    public static void Register<T>()
        where T : class
    {
        var path = "Ui/Icons/" + typeof(T).Name;
        SettingsResources.EnsureInstalled(GameRuntime.Current.Resources);
        var set = Resources.Load<T>(path);
        if (set == null)
        {
            Log.Error("Error while loading icons from path " + path);
            return;
        }

        Sets[typeof(T)] = set;
    }

    public static T? Get<T>()
        where T : class => Sets.TryGetValue(typeof(T), out var set) ? (T)set : null;

    public static void Clear() => Sets.Clear();
}
