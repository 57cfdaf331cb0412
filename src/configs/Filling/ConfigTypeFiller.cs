/*
 * Fills one config object at a time by reflection. Fill collects the public instance properties
 * that carry ConfigPropertyAttribute, lets a filler from FillerFactory set each one, and runs the
 * properties' post-processors in a second pass, so a post-processor can already read the sibling
 * properties. An object that implements IPostProcessable gets its own call last.
 */
using System.Reflection;
using Engine;

namespace Korvane.Configs;

/// <summary>
/// Fills every configured property of one object, then runs the post-processors. A property that cannot be
/// filled is logged and left as it was; the rest goes on.
/// </summary>
public class ConfigTypeFiller
{
    private readonly List<(PropertyInfo Property, ConfigPropertyAttribute Attribute)> properties = [];

    public ConfigTypeFiller(ConfigPropertyFillerFactory fillerFactory, PostProcessorsFactory postProcessorsFactory)
    {
        FillerFactory = fillerFactory;
        PostProcessorsFactory = postProcessorsFactory;
    }

    public ConfigPropertyFillerFactory FillerFactory { get; }

    public PostProcessorsFactory PostProcessorsFactory { get; }

    public void Fill(object classToBeFilled)
    {
        // The list is a field reused between calls, so the pairs of the previous object have to go
        // first.
        properties.Clear();
        ArgumentNullException.ThrowIfNull(classToBeFilled);
        foreach (var property in classToBeFilled.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            var attribute = property.GetCustomAttribute<ConfigPropertyAttribute>(true);
            if (attribute != null)
            {
                properties.Add((property, attribute));
            }
        }

        foreach (var (property, attribute) in properties)
        {
            try
            {
                var filler = FillerFactory.CreateFillerFor(property);
                // An attribute without a key falls back to the property name: a property MaxSpeed
                // with an empty Key is looked up as "MaxSpeed".
                var key = string.IsNullOrEmpty(attribute.Key) ? property.Name : attribute.Key;
                filler.Fill(classToBeFilled, property, key, attribute.IsMultiConfig);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        // Higher Priority runs first and the sort is stable, so priorities 0, 5, 0 run as second,
        // first, third.
        foreach (var (property, attribute) in properties.OrderByDescending(p => p.Attribute.Priority))
        {
            try
            {
                PostProcessorsFactory.Create(attribute.PostProcessor).Process(classToBeFilled, property);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        if (classToBeFilled is IPostProcessable postProcessable)
        {
            // Not guarded here: an exception goes to the caller, and ApplyFetchedConfigsCommand
            // logs it and goes on with the next object.
            postProcessable.PostProcess();
        }
    }
}
