namespace Korvane.Configs;

public interface IConfigurableProvider
{
    IReadOnlyList<object> Configurables { get; }

    void AddObjectToConfigure(object obj);
}

/// <summary>The config objects to fill, at most one per exact type, in the order they were added.</summary>
public class ConfigurableProvider : IConfigurableProvider
{
    private readonly List<object> configurables = [];

    public IReadOnlyList<object> Configurables => [.. configurables];

    public void AddObjectToConfigure(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (configurables.Exists(c => c.GetType() == obj.GetType()))
        {
            return;
        }

        configurables.Add(obj);
    }
}
