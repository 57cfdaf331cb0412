using Engine;
using Game.LevelBased;

namespace Game.Pawmarch;

/// <summary>
/// Serves the area files of content/Levels/Generated as area templates: each JSON file is read and checked once;
/// a valid one becomes a template that builds the area, a refused one is logged (file, item, field) and left out.
/// </summary>
public sealed class AreaTemplates : IResourceLoader
{
    private readonly Dictionary<string, Template?> cache = new(StringComparer.Ordinal);

    /// <summary>Adds the loader to the runtime's resources once.</summary>
    public static AreaTemplates EnsureFor(GameRuntime runtime) => runtime.GetService(static rt =>
    {
        var loader = new AreaTemplates();
        rt.Resources.AddLoader(loader);
        return loader;
    });

    public bool CanLoad(Type type) => type == typeof(Template);

    public object? Load(ResourceStore store, string path, Type type)
    {
        if (!path.StartsWith(TemplateArea.Folder + "/", StringComparison.Ordinal))
        {
            return null;
        }

        if (cache.TryGetValue(path, out var known))
        {
            return known;
        }

        var file = store.FindFile(path);
        if (file == null || !file.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        var id = Path.GetFileNameWithoutExtension(file);
        var source = TemplateArea.Folder + "/" + Path.GetFileName(file);
        string text;
        try
        {
            text = File.ReadAllText(file).TrimStart('\uFEFF');
        }
        catch (IOException e)
        {
            Log.Error($"Area '{source}': cannot be read ({e.Message})");
            cache[path] = null;
            return null;
        }

        var result = AreaReader.Read(source, text, id);
        Template? template = null;
        if (result.Area is { } area)
        {
            template = new Template(id, root => AreaBuilder.Build(root, area, id));
        }
        else
        {
            foreach (var error in result.Errors)
            {
                Log.Error(error);
            }

            Log.Error($"Area '{source}' is refused: it is not offered to any level");
        }

        cache[path] = template;
        return template;
    }
}
