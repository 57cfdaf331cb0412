using Engine;

namespace Korvane.Configs;

/// <summary>The config service of the shipped text resources under "Configs/", one resource per key.</summary>
public sealed class ResourcesConfigs : IConfigServiceProvider
{
    public string Name => "Resources Configs";

    public int Priority => 0;

    public IConfigServiceWrapper CreateWrapper() => new ResourcesConfigWrapper();
}

/// <summary>
/// Reads every text resource of "Configs/" under its name. Values are JSON; "&lt;NEWLINE&gt;" stands for a line
/// break because a value may travel through systems that keep one line per value.
/// </summary>
public sealed class ResourcesConfigWrapper : IConfigServiceWrapper
{
    public const string Folder = "Configs";
    public const string NewLineToken = "<NEWLINE>";

    private readonly ResourceStore? store;
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    /// <summary>Reads the running game's resources.</summary>
    public ResourcesConfigWrapper()
    {
    }

    public ResourcesConfigWrapper(ResourceStore store) => this.store = store;

    public Task FetchAsync()
    {
        try
        {
            // A file that cannot be read is left out by the store with an error naming it; the rest still count.
            var assets = store?.LoadAll<TextAsset>(Folder) ?? Engine.Resources.LoadAll<TextAsset>(Folder);
            values.Clear();
            var files = new Dictionary<string, string?>(StringComparer.Ordinal);
            foreach (var asset in assets)
            {
                // The folder's notes for maintainers are not a value.
                if (string.Equals(asset.Name, "README", StringComparison.OrdinalIgnoreCase))
                {
                    continue;
                }

                if (!values.TryAdd(asset.Name, asset.Text))
                {
                    throw new InvalidOperationException(
                        $"Two config resources are named {asset.Name} under {Folder}/: {files[asset.Name] ?? "(made in code)"} and {asset.File ?? "(made in code)"}");
                }

                files[asset.Name] = asset.File;
            }

            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            values.Clear();
            return Task.FromException(e);
        }
    }

    public bool ApplyFetched() => true;

    public IEnumerable<string> GetKeys(string configNamespace) => [.. values.Keys];

    public IConfigValueWrapper GetValue(string key, string configNamespace) =>
        values.TryGetValue(key, out var text)
            ? new SimpleValueWrapper(text, t => t.Replace(NewLineToken, "\r\n", StringComparison.Ordinal))
            : throw new KeyNotFoundException("No config resource named " + key + " under " + Folder + "/");

    public void LogExceptionDetails(Exception exception) => Log.Exception(exception);
}

/// <summary>A value text passed through a transformation once, when made.</summary>
public sealed class SimpleValueWrapper : IConfigValueWrapper
{
    public SimpleValueWrapper(string value, Func<string, string> transformation)
    {
        ArgumentNullException.ThrowIfNull(transformation);
        StringValue = transformation(value);
    }

    public string StringValue { get; }
}
