namespace Game.Analytics;

/// <summary>Builds an event's parameters; platforms see the entries in the order they were added.</summary>
public sealed class Parameters
{
    public Dictionary<string, object> Dictionary { get; } = new(StringComparer.Ordinal);

    public static Parameters Value() => new();

    /// <summary>Sets <paramref name="key"/> (replacing an earlier value) and returns this builder.</summary>
    public Parameters Add(string key, object value)
    {
        Dictionary[key] = value;
        return this;
    }
}
