namespace Engine;

/// <summary>A text or binary file of the content folder.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text (a byte-order mark is dropped).</summary>
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes).TrimStart('\uFEFF');
}

/// <summary>Turns a content file into a resource of some type (e.g. a JSON settings object).</summary>
public interface IResourceLoader
{
    bool CanLoad(Type type);

    /// <summary>The resource at <paramref name="path"/> (no extension), or null when there is none.</summary>
    object? Load(ResourceStore store, string path, Type type);
}

/// <summary>
/// Resources by path: objects registered in code (templates, built-in assets) and files under the content folder.
/// Paths use '/' and carry no extension ("Settings/SoundSettingsData", "Levels/Generated/area_01").
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, Func<object>> registered = new(StringComparer.Ordinal);
    private readonly List<IResourceLoader> loaders = new();

    public ResourceStore(string? contentRoot) => ContentRoot = contentRoot;

    public string? ContentRoot { get; set; }

    public void Register(string path, Func<object> factory) => registered[Normalize(path)] = factory;

    public void Register(string path, object value) => registered[Normalize(path)] = () => value;

    public void RegisterTemplate(string path, Action<SceneObject> build) =>
        Register(path, new Template(path[(path.LastIndexOf('/') + 1)..], build));

    public void AddLoader(IResourceLoader loader) => loaders.Insert(0, loader);

    public T? Load<T>(string path)
        where T : class => Load(path, typeof(T)) as T;

    public object? Load(string path, Type type)
    {
        path = Normalize(path);
        if (registered.TryGetValue(path, out var factory))
        {
            var value = factory();
            if (type.IsInstanceOfType(value))
            {
                return value;
            }
        }

        foreach (var loader in loaders)
        {
            if (loader.CanLoad(type))
            {
                try
                {
                    var loaded = loader.Load(this, path, type);
                    if (loaded != null)
                    {
                        return loaded;
                    }
                }
                catch (Exception e)
                {
                    Log.Error($"Cannot load resource '{path}' as {type.Name}: {e.Message}");
                    return null;
                }
            }
        }

        if (type == typeof(TextAsset) || type == typeof(object))
        {
            var file = FindFile(path);
            return file == null ? null : new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
        }

        return null;
    }

    /// <summary>Every resource of type T directly under <paramref name="folder"/>, ordered by path.</summary>
    public List<T> LoadAll<T>(string folder)
        where T : class
    {
        folder = Normalize(folder).TrimEnd('/');
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var key in registered.Keys)
        {
            if (key.StartsWith(folder + "/", StringComparison.Ordinal))
            {
                paths.Add(key);
            }
        }

        var dir = ContentRoot == null ? null : Path.Combine(ContentRoot, folder);
        if (dir != null && Directory.Exists(dir))
        {
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(ContentRoot!, file).Replace('\\', '/');
                var ext = Path.GetExtension(relative);
                paths.Add(ext.Length > 0 ? relative[..^ext.Length] : relative);
            }
        }

        var list = new List<T>();
        foreach (var p in paths)
        {
            if (Load<T>(p) is { } item)
            {
                list.Add(item);
            }
        }

        return list;
    }

    /// <summary>The content file for a resource path: the path itself or the path with any extension.</summary>
    public string? FindFile(string path)
    {
        if (ContentRoot == null)
        {
            return null;
        }

        path = Normalize(path);
        if (path.Split('/').Any(part => part is ".." or "."))
        {
            Log.Warning($"Refusing resource path '{path}' that leaves the content folder.");
            return null;
        }

        var full = Path.Combine(ContentRoot, path);
        if (File.Exists(full))
        {
            return full;
        }

        var dir = Path.GetDirectoryName(full);
        if (dir == null || !Directory.Exists(dir))
        {
            return null;
        }

        var name = Path.GetFileName(full);
        foreach (var candidate in Directory.EnumerateFiles(dir, name + ".*").Order(StringComparer.Ordinal))
        {
            return candidate;
        }

        return null;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').TrimStart('/');
}

/// <summary>Resource loading of the running game.</summary>
public static class Resources
{
    private static ResourceStore S => GameRuntime.Current.Resources;

    public static T? Load<T>(string path)
        where T : class => S.Load<T>(path);

    public static List<T> LoadAll<T>(string folder)
        where T : class => S.LoadAll<T>(folder);

    public static void Register(string path, object value) => S.Register(path, value);

    public static void RegisterTemplate(string path, Action<SceneObject> build) => S.RegisterTemplate(path, build);

    public static void AddLoader(IResourceLoader loader) => S.AddLoader(loader);
}

/// <summary>
/// A stored object tree: a builder that fills a fresh root object. The new components wake only after the whole
/// tree is built, so they can find each other in their Awake.
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> build;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    public SceneObject Instantiate(Transform? parent = null)
    {
        var root = new SceneObject(GameRuntime.Current, Name, parent);
        root.BeginConstruction();
        try
        {
            build(root);
        }
        finally
        {
            root.EndConstruction();
        }

        return root;
    }
}
