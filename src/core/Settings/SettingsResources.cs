using System.Runtime.CompilerServices;
using Engine;
using Newtonsoft.Json;

namespace Korvane.Core;

/// <summary>
/// Reads settings objects and icon sets from JSON content files: through the resources for paths under
/// "Settings/" and "Ui/Icons/", and at any path a module names with <see cref="LoadAt"/> (e.g. a root-level
/// "MediationSettings"). The JSON never names the type to create: the asking code does, and an abstract settings
/// type is read as the one concrete type the game registered for it.
/// </summary>
public sealed class SettingsResources : IResourceLoader
{
    private static readonly ConditionalWeakTable<ResourceStore, SettingsResources> Installed = new();

    private static readonly string[] Folders = ["Settings/", "Ui/Icons/"];

    private readonly ResourceStore store;
    private readonly Dictionary<Type, Type> concreteTypes = new();
    private readonly JsonSerializerSettings jsonSettings;

    private SettingsResources(ResourceStore store)
    {
        this.store = store;
        jsonSettings = new JsonSerializerSettings
        {
            TypeNameHandling = TypeNameHandling.None,
            MissingMemberHandling = MissingMemberHandling.Ignore,
        };
    }

    /// <summary>Adds the loader to <paramref name="store"/> once.</summary>
    public static void EnsureInstalled(ResourceStore store) => Of(store);

    /// <summary>The loader of <paramref name="store"/>, added to it on first use.</summary>
    public static SettingsResources Of(ResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        lock (Installed)
        {
            if (Installed.TryGetValue(store, out var loader))
            {
                return loader;
            }

            loader = new SettingsResources(store);
            Installed.Add(store, loader);
            store.AddLoader(loader);
            return loader;
        }
    }

    /// <summary>
    /// Adds a converter to every later read, e.g. one that turns a resource path into the resource (a sound clip).
    /// A second converter of the same type is not added.
    /// </summary>
    public void AddConverter(JsonConverter converter)
    {
        ArgumentNullException.ThrowIfNull(converter);
        lock (jsonSettings)
        {
            if (!jsonSettings.Converters.Any(c => c.GetType() == converter.GetType()))
            {
                jsonSettings.Converters.Add(converter);
            }
        }
    }

    /// <summary>
    /// Makes every read of the abstract <paramref name="abstractType"/> create <paramref name="concreteType"/>.
    /// Registering the same pair again is harmless; a second, different concrete type is refused.
    /// </summary>
    /// <exception cref="ArgumentException">The types do not form an abstract type and a concrete type derived from it.</exception>
    /// <exception cref="InvalidOperationException">Another concrete type is already registered.</exception>
    public void RegisterConcrete(Type abstractType, Type concreteType)
    {
        ArgumentNullException.ThrowIfNull(abstractType);
        ArgumentNullException.ThrowIfNull(concreteType);
        if (!abstractType.IsAbstract || concreteType.IsAbstract || !abstractType.IsAssignableFrom(concreteType))
        {
            throw new ArgumentException($"{concreteType.Name} is not a concrete settings type derived from the abstract {abstractType.Name}.", nameof(concreteType));
        }

        lock (concreteTypes)
        {
            if (concreteTypes.TryGetValue(abstractType, out var known) && known != concreteType)
            {
                throw new InvalidOperationException($"The settings type {abstractType.Name} is already read as {known.Name}; it cannot also be read as {concreteType.Name}.");
            }

            concreteTypes[abstractType] = concreteType;
        }
    }

    public void RegisterConcrete<TAbstract, TConcrete>()
        where TConcrete : TAbstract => RegisterConcrete(typeof(TAbstract), typeof(TConcrete));

    /// <summary>The type a read of <paramref name="type"/> creates: itself, or for an abstract type the registered one (null when none is).</summary>
    public Type? ConcreteTypeOf(Type type)
    {
        if (!type.IsAbstract)
        {
            return type;
        }

        lock (concreteTypes)
        {
            return concreteTypes.GetValueOrDefault(type);
        }
    }

    public bool CanLoad(Type type) =>
        type.IsClass && type != typeof(object) && type != typeof(string) && type != typeof(TextAsset) && type != typeof(Template);

    public object? Load(ResourceStore store, string path, Type type) => InFolders(path) ? LoadAt(path, type) : null;

    /// <summary>
    /// The settings object of <paramref name="type"/> in the JSON file at <paramref name="path"/> (any folder of the
    /// content); null when there is no such file.
    /// </summary>
    /// <exception cref="InvalidOperationException">An abstract type has no registered concrete type.</exception>
    /// <exception cref="JsonException">The file is not valid JSON for the type.</exception>
    public object? LoadAt(string path, Type type)
    {
        var concrete = ConcreteTypeOf(type)
            ?? throw new InvalidOperationException($"No concrete settings type is registered for the abstract {type.Name}.");
        var file = store.FindFile(path);
        if (file == null)
        {
            return null;
        }

        if (store.ReadFile(file) is not { } bytes)
        {
            return null;
        }

        var text = System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
        return JsonConvert.DeserializeObject(text, concrete, jsonSettings);
    }

    /// <summary>
    /// The settings of <paramref name="path"/> as <typeparamref name="T"/>: an object registered in code at that
    /// path, else the JSON file. Every failure is an error line naming the path, and a null answer.
    /// </summary>
    public T? Read<T>(string path)
        where T : class
    {
        var concrete = ConcreteTypeOf(typeof(T));
        if (concrete == null)
        {
            Log.Error($"Cannot load resource '{path}': no concrete settings type is registered for the abstract {typeof(T).Name}.");
            return null;
        }

        // Under the settings folders the store answers (code-registered objects first, then this loader).
        if (store.Load(path, concrete) is T found)
        {
            return found;
        }

        if (InFolders(path))
        {
            return null;
        }

        try
        {
            return LoadAt(path, concrete) as T;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot load resource '{path}' as {concrete.Name}: {e.Message}");
            return null;
        }
    }

    private static bool InFolders(string path) => Array.Exists(Folders, f => path.StartsWith(f, StringComparison.Ordinal));
}

/// <summary>
/// A service holding one settings object shipped as a JSON resource, by default "Settings/" + the settings
/// type's name, loaded once when the container makes the holder.
/// </summary>
public abstract class InspectorSettings<T>
    where T : class
{
    public T? Data { get; set; }

    /// <summary>Where the settings file lives in the content.</summary>
    protected virtual string ResourcePath => "Settings/" + typeof(T).Name;

    [Engine.Injection.Inject]
    public ResourceStore Store { get; set; } = null!;

    [Engine.Injection.PostConstruct]
    public void Prepare()
    {
        var path = ResourcePath;
        var store = Store;
        var loader = SettingsResources.Of(store);
        OnLoading(loader, store);
        Data = loader.Read<T>(path);
        if (Data == null)
        {
            Log.Error("Error while loading settings from path " + path);
            return;
        }

        OnLoaded();
    }

    /// <summary>Before the read: e.g. add the converters the settings' fields need.</summary>
    protected virtual void OnLoading(SettingsResources loader, ResourceStore store)
    {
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

/// <summary>Icon sets registered by modules, looked up by their type; each running game has its own.</summary>
public static class Icons
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ResourceStore, Dictionary<Type, object>> Sets = new();

    public static string? NullImage => Get<DefaultIcons>()?.nullIcon;

    /// <summary>Loads the set "Ui/Icons/" + the type's name, replacing an earlier one; a missing set is logged.</summary>
    public static void Register<T>()
        where T : class
    {
        var path = "Ui/Icons/" + typeof(T).Name;
        var store = Resources.Store;
        SettingsResources.EnsureInstalled(store);
        var set = store.Load<T>(path);
        if (set == null)
        {
            Log.Error("Error while loading icons from path " + path);
            return;
        }

        lock (Sets)
        {
            Sets.GetOrCreateValue(store)[typeof(T)] = set;
        }
    }

    public static T? Get<T>()
        where T : class
    {
        lock (Sets)
        {
            return Sets.TryGetValue(Resources.Store, out var sets) && sets.TryGetValue(typeof(T), out var set) ? (T)set : null;
        }
    }

    /// <summary>Forgets the running game's sets.</summary>
    public static void Clear()
    {
        lock (Sets)
        {
            Sets.Remove(Resources.Store);
        }
    }
}
