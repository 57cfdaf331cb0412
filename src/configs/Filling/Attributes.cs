namespace Korvane.Configs;

/// <summary>The configs module makes, binds and fills one object of a class marked with this.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AutoConfigurableAttribute : Attribute
{
}

/// <summary>The property is filled from configuration. An empty <see cref="Key"/> uses the property's name.</summary>
[AttributeUsage(AttributeTargets.Property)]
public class ConfigPropertyAttribute : Attribute
{
    public string? Key { get; set; }

    /// <summary>Read every key beginning with <see cref="Key"/>, merged into one JSON array.</summary>
    public bool IsMultiConfig { get; set; }

    /// <summary>Orders post-processing, higher first.</summary>
    public int Priority { get; set; } = 1;

    /// <summary>An <see cref="IConfigPostProcessor"/> with a public argument-less constructor.</summary>
    public Type PostProcessor { get; set; } = typeof(EmptyPostProcessor);
}

/// <summary>The value is JSON text parsed into the property's type.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class ConfigJsonPropertyAttribute : ConfigPropertyAttribute
{
    public ConfigJsonPropertyAttribute()
    {
    }

    public ConfigJsonPropertyAttribute(string key) => Key = key;
}
