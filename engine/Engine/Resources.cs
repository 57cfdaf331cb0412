namespace Engine;

/// <summary>A text or binary file of the content folder.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, byte[] bytes, string? file = null)
    {
        Name = name;
        Bytes = bytes;
        File = file;
    }

    public string Name { get; }

    /// <summary>The content file it was read from; null for an asset made in code.</summary>
    public string? File { get; }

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
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    /// <summary>Far above any shipped file: a bigger one is not content.</summary>
    public const long MaxFileBytes = 32 << 20;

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
            return file == null ? null : ReadTextAsset(file);
        }

        return null;
    }

    /// <summary>
    /// Every resource of type T under <paramref name="folder"/>, ordered by path. Text assets come one per content
    /// file, so two files of one name (a.json, a.txt) give two assets the caller can tell apart by their file.
    /// A file that cannot be read is skipped with an error naming it.
    /// </summary>
    public List<T> LoadAll<T>(string folder)
        where T : class
    {
        folder = Normalize(folder).TrimEnd('/');
        var paths = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var key in registered.Keys)
        {
            if (key.StartsWith(folder + "/", StringComparison.Ordinal))
            {
                paths[key] = [];
            }
        }

        var dir = ContentRoot == null ? null : Path.Combine(ContentRoot, folder);
        if (dir != null && Directory.Exists(dir))
        {
            var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 };
            foreach (var file in Directory.EnumerateFiles(dir, "*", options).Order(StringComparer.Ordinal))
            {
                var relative = Path.GetRelativePath(ContentRoot!, file).Replace('\\', '/');
                var ext = Path.GetExtension(relative);
                var key = ext.Length > 0 ? relative[..^ext.Length] : relative;
                if (!paths.TryGetValue(key, out var files))
                {
                    paths[key] = files = [];
                }

                files.Add(file);
            }
        }

        var list = new List<T>();
        foreach (var (p, files) in paths)
        {
            if (typeof(T) == typeof(TextAsset) && files.Count > 0 && !registered.ContainsKey(p))
            {
                foreach (var file in files)
                {
                    if (ReadTextAsset(file) is T asset)
                    {
                        list.Add(asset);
                    }
                }
            }
            else if (Load<T>(p) is { } item)
            {
                list.Add(item);
            }
        }

        return list;
    }

    /// <summary>
    /// The bytes of a content file, or null with an error naming it when it is not a regular file, cannot be read
    /// or is larger than <see cref="MaxFileBytes"/>.
    /// </summary>
    public byte[]? ReadFile(string file)
    {
        if (SafeFiles.TryRead(file, MaxFileBytes, out var bytes, out var problem) == FileReadStatus.Read)
        {
            return bytes;
        }

        // Said once per file: several readers (two config fetchers) may come across the same one.
        lock (reported)
        {
            if (reported.Add(file))
            {
                Log.Error($"Cannot read the content file {file} ({problem}); it is skipped.");
            }
        }

        return null;
    }

    private TextAsset? ReadTextAsset(string file) =>
        ReadFile(file) is { } bytes ? new TextAsset(Path.GetFileNameWithoutExtension(file), bytes, file) : null;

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
        if (SafeFiles.KindOf(full, followLinks: false) is not (FileKind.Missing or FileKind.Directory))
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

    /// <summary>The running game's store.</summary>
    public static ResourceStore Store => S;

    /// <summary>The running game's store, or null outside a game (tools, plain tests).</summary>
    public static ResourceStore? StoreIfRunning => GameRuntime.HasCurrent ? GameRuntime.Current.Resources : null;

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
