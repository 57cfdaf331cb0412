/*
 * Sets a config object's property from the text stored under a key. The factory picks a filler by
 * the property's attribute; Fill then passes Assign as a callback to the applier, which supplies
 * primary text first and secondary text if that fails. Assign parses the text by calling the
 * parser through reflection, as the target type is known only at run time, and then sets the
 * property.
 */
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Korvane.Configs;

/// <summary>Fills one property of a config object through the backed-up applier.</summary>
public abstract class ConfigPropertyFiller
{
    protected ConfigPropertyFiller(BackedUpConfigApplier? applier, IConfigParser? parser)
    {
        Applier = applier;
        Parser = parser;
    }

    public BackedUpConfigApplier? Applier { get; }

    public IConfigParser? Parser { get; }

    public void Fill(object obj, PropertyInfo propertyInfo, string key, bool useMultiConfig)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(propertyInfo);
        ThrowIfTypeOfPropertyIsNotCorrect(propertyInfo);
        var applier = Applier ?? throw new InvalidOperationException("Applier is null. Property filler wasn't initialized properly");
        try
        {
            // A parsing error inside the callback is what makes the applier try its secondary
            // provider, so Assign must let exceptions out.
            applier.ApplyConfigOf(key, text => Assign(obj, propertyInfo, text), useMultiConfig);
        }
        catch (KeyNotFoundException e)
        {
            // Reached when the exception from the secondary attempt is a missing key; other
            // failures get the general message below. Both keep the cause as inner exception.
            throw new InvalidOperationException("No such key in ConfigFetcher: " + key + ". The property will be unassigned.", e);
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("Failed to fill property with key \"" + key + "\". The property will be unassigned.", e);
        }
    }

    public abstract void ThrowIfTypeOfPropertyIsNotCorrect(PropertyInfo property);

    public abstract MethodInfo GetParserMethodForTypeOf(PropertyInfo property);

    private void Assign(object obj, PropertyInfo property, string text)
    {
        var method = GetParserMethodForTypeOf(property);
        object? value;
        try
        {
            value = method.Invoke(Parser, [text]);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Reflection wraps what the parser throws. Unwrapping it lets the applier log the real
            // error with its stack trace.
            ExceptionDispatchInfo.Throw(e.InnerException);
            // Not reached, but the compiler needs it to accept that value is assigned after the
            // try.
            throw;
        }

        // Runs only after parsing succeeded, so a failed parse leaves the property as it was.
        property.SetValue(obj, value);
    }
}

/// <summary>Takes every property type; the value text is JSON parsed into that type.</summary>
public sealed class JsonConfigPropertyFiller : ConfigPropertyFiller
{
    public JsonConfigPropertyFiller(BackedUpConfigApplier? applier, IConfigParser? parser)
        : base(applier, parser)
    {
    }

    /// <summary>
    /// Empty because no property type is ruled out beforehand; an unsuitable one fails when its
    /// text is parsed.
    /// </summary>
    public override void ThrowIfTypeOfPropertyIsNotCorrect(PropertyInfo property)
    {
    }

    public override MethodInfo GetParserMethodForTypeOf(PropertyInfo property)
    {
        var parser = Parser ?? throw new InvalidOperationException("Parser is null. Property filler wasn't initialized properly");
        // Looked up by name on the parser's own class, so ParseJson must be a public method there;
        // an explicit interface implementation would not be found.
        var method = parser.GetType().GetMethod(nameof(IConfigParser.ParseJson), BindingFlags.Public | BindingFlags.Instance)
            ?? throw new InvalidOperationException("No Parser.ParseJson() method found");
        // For a property of type int[] this yields ParseJson with int[] as its type argument.
        return method.MakeGenericMethod(property.PropertyType);
    }
}

public class ConfigPropertyFillerFactory
{
    public ConfigPropertyFillerFactory(BackedUpConfigApplier applier, IConfigParser parser)
    {
        Applier = applier;
        Parser = parser;
    }

    public BackedUpConfigApplier Applier { get; }

    public IConfigParser Parser { get; }

    public ConfigPropertyFiller CreateFillerFor(PropertyInfo property)
    {
        ArgumentNullException.ThrowIfNull(property);
        var attribute = property.GetCustomAttribute<ConfigPropertyAttribute>(true)
            ?? throw new ArgumentException(property + " property doesn't have attribute ConfigProperty");
        // The lookup above also accepts the base attribute, but only the JSON one has a filler, so
        // a plain ConfigProperty is refused here.
        if (attribute is not ConfigJsonPropertyAttribute)
        {
            throw new NotSupportedException("Property info is of unknown type");
        }

        return new JsonConfigPropertyFiller(Applier, Parser);
    }
}
