namespace Korvane.Configs;

/// <summary>A source of configuration values, local or remote, as the fetcher sees it.</summary>
public interface IConfigServiceWrapper
{
    /// <summary>Ends when the service has the values, or has failed (faulted or canceled).</summary>
    Task FetchAsync();

    /// <summary>Makes the fetched values current; called once, right after a successful fetch.</summary>
    bool ApplyFetched();

    IEnumerable<string> GetKeys(string configNamespace);

    IConfigValueWrapper GetValue(string key, string configNamespace);

    void LogExceptionDetails(Exception exception);
}

public interface IConfigValueWrapper
{
    string StringValue { get; }
}

/// <summary>
/// Describes one config service of the build. The highest priority feeds the remote fetcher, the lowest the
/// local one; a remote service is plugged in by shipping another provider with a higher priority.
/// </summary>
public interface IConfigServiceProvider
{
    string Name { get; }

    int Priority { get; }

    IConfigServiceWrapper CreateWrapper();
}
