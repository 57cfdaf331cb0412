namespace Korvane.Configs.Tests;

/// <summary>A config service whose fetch ends when the test says so.</summary>
public sealed class FakeService : IConfigServiceWrapper
{
    // Completes on the caller's thread, so a test decides when the "remote" answers without waiting for a worker.
    private readonly TaskCompletionSource fetch = new();

    public FakeService(params (string Key, string Value)[] values)
    {
        Values = values.ToDictionary(v => v.Key, v => v.Value);
    }

    public Dictionary<string, string> Values { get; }

    public List<Exception> LoggedErrors { get; } = [];

    public int ApplyFetchedCalls { get; private set; }

    public static FakeService Answering(params (string Key, string Value)[] values)
    {
        var service = new FakeService(values);
        service.Succeed();
        return service;
    }

    public void Succeed() => fetch.TrySetResult();

    public void Fail(Exception error) => fetch.TrySetException(error);

    public void Cancel() => fetch.TrySetCanceled();

    public Task FetchAsync() => fetch.Task;

    public bool ApplyFetched()
    {
        ApplyFetchedCalls++;
        return true;
    }

    public IEnumerable<string> GetKeys(string configNamespace) => Values.Keys;

    public IConfigValueWrapper GetValue(string key, string configNamespace) => new Value(Values[key]);

    public void LogExceptionDetails(Exception exception) => LoggedErrors.Add(exception);

    private sealed record Value(string StringValue) : IConfigValueWrapper;
}

public static class Fetchers
{
    /// <summary>A fetcher that has fetched <paramref name="values"/> and may be read.</summary>
    public static ConfigFetcher Loaded(params (string Key, string Value)[] values)
    {
        var fetcher = new ConfigFetcher(FakeService.Answering(values));
        fetcher.StartFetching();
        fetcher.Wait();
        return fetcher;
    }
}
