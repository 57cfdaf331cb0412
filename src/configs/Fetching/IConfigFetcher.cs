namespace Korvane.Configs;

public interface IConfigFetcher : IConfigProvider
{
    bool IsLoaded { get; }

    IConfigServiceWrapper? ServiceWrapper { get; }

    void StartFetching();

    void SetDefault(IEnumerable<KeyValuePair<string, string>> pairs);

    /// <summary>Ends when the fetch has ended or <paramref name="delayTask"/> has, whichever is first.</summary>
    Task WaitFor(Task delayTask);

    /// <summary>
    /// Blocks the calling thread until the fetch has ended: the start-up reads the local values before it goes on.
    /// A fetch still running after <see cref="ConfigFetcher.WaitTimeout"/> is a <see cref="TimeoutException"/>.
    /// </summary>
    void Wait();

    IEnumerable<KeyValuePair<string, string>> GetAllConfigPairs();
}
