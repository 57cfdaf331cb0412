using System.Reflection;

namespace Korvane.Configs;

public interface IConfigPostProcessor
{
    /// <summary>Called after every property of <paramref name="container"/> was filled.</summary>
    void Process(object container, PropertyInfo property);
}

public sealed class EmptyPostProcessor : IConfigPostProcessor
{
    public void Process(object container, PropertyInfo property)
    {
    }
}

/// <summary>A config class implementing this is called once per fill, after all post-processors.</summary>
public interface IPostProcessable
{
    void PostProcess();
}

public class PostProcessorsFactory
{
    public IConfigPostProcessor Create(Type postProcessorType)
    {
        ArgumentNullException.ThrowIfNull(postProcessorType);
        if (!typeof(IConfigPostProcessor).IsAssignableFrom(postProcessorType))
        {
            throw new ArgumentException("Argument should be a subtype of IConfigPostProcessor", nameof(postProcessorType));
        }

        return (IConfigPostProcessor)Activator.CreateInstance(postProcessorType)!;
    }
}
