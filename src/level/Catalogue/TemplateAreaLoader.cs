using Engine;

namespace Game.LevelBased;

/// <summary>
/// Loads <see cref="TemplateArea"/> resources: the template stored at the path is built once under a hidden,
/// inactive holder (its components never wake), and its root's <see cref="TemplateArea"/> stands for the template,
/// so its area id can be read without placing the area; the built copy's children are dropped again.
/// </summary>
public sealed class TemplateAreaLoader : IResourceLoader
{
    private readonly Dictionary<string, TemplateArea?> loaded = new(StringComparer.Ordinal);
    private SceneObject? holder;

    /// <summary>Adds the loader to the runtime's resources once.</summary>
    public static TemplateAreaLoader EnsureFor(GameRuntime runtime) => runtime.GetService(static rt =>
    {
        var loader = new TemplateAreaLoader();
        rt.Resources.AddLoader(loader);
        return loader;
    });

    public bool CanLoad(Type type) => type == typeof(TemplateArea);

    public object? Load(ResourceStore store, string path, Type type)
    {
        if (loaded.TryGetValue(path, out var known) && known is not { IsDestroyed: true })
        {
            return known;
        }

        var template = store.Load<Template>(path);
        if (template == null)
        {
            return null;
        }

        var root = template.Instantiate(Holder().Transform);
        var area = root.GetComponent<TemplateArea>();
        if (area == null)
        {
            Log.Error($"The template '{path}' has no {nameof(TemplateArea)} on its root; it is not an area");
            SceneObject.Destroy(root);
            loaded[path] = null;
            return null;
        }

        area.Template = template;
        loaded[path] = area;
        // Only the root stands for the template (its id and the template to copy); the rest of this hidden copy
        // would stay in memory for the whole run, one whole area for every area ever played.
        for (var i = root.Transform.ChildCount - 1; i >= 0; i--)
        {
            SceneObject.Destroy(root.Transform.GetChild(i).SceneObject);
        }

        return area;
    }

    private SceneObject Holder()
    {
        if (holder is { IsDestroyed: false })
        {
            return holder;
        }

        holder = new SceneObject("Area templates");
        holder.SetActive(false);
        SceneObject.DontDestroyOnLoad(holder);
        return holder;
    }
}
