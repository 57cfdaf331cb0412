/*
 * Loads the values of one config service and answers lookups by key or by key prefix. SetDefault
 * may fill the table first; StartFetching then runs the fetch once, and Complete merges the
 * fetched values and decides whether the fetcher counts as loaded. Callers use WaitFor or Wait
 * before reading, because reads throw until values are loaded or a WaitFor delay has run out.
 * Completion and time-out race for the same flags, and the lock decides which one wins: values
 * arriving after the time-out are dropped, and a time-out after loading has no effect.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace Korvane.Configs;

/// <summary>
/// Fetches the values of one config service once per run and serves them by lower-cased key. The completion
/// and time-out steps run on worker threads; every piece of state is guarded by one lock.
/// </summary>
public class ConfigFetcher : IConfigFetcher
{
    public const string StartedTwiceMessage =
        "One instance of ConfigFetcher should only be started once! Beware that a lot of other parts of code could be already using the values provided by the first run. Hence getting other values will lead to inconsistencies in config values.";

    public const string NotStartedMessage = "You should call StartFetching first";

    public const string NotLoadedMessage =
        "You should not call this method until the end of the fetching process. Use WaitFor to wait for it to finish.Providing you with default values here may lead to inconsistencies between default and server-config values!";

    /// <summary>The longest <see cref="Wait"/> blocks.</summary>
    public static readonly TimeSpan WaitTimeout = TimeSpan.FromSeconds(30);

    private readonly Lock gate = new();
    /// <summary>
    /// Keys are stored lower-cased, which is why an ordinal comparer is enough. Insertion order
    /// matters too: GetMultiConfigOf joins arrays in that order, and overwriting a default keeps
    /// its place.
    /// </summary>
    private readonly OrderedDictionary<string, string> configs = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the continuation that runs Complete, not the raw fetch, so whoever waits on it resumes
    /// after the values and flags are settled. Null means not started.
    /// </summary>
    private Task? fetchingTask;
    private bool wasStarted;
    private bool wasProvidedWithDefaultValues;
    /// <summary>
    /// Set by TimeOut and not reset afterwards. It opens the table for reading, and makes Complete
    /// discard values that come late.
    /// </summary>
    private bool wasFetchingTimedOut;
    private bool isLoaded;

    public ConfigFetcher()
    {
    }

    public ConfigFetcher(IConfigServiceWrapper serviceWrapper) => ServiceWrapper = serviceWrapper;

    public IConfigServiceWrapper? ServiceWrapper { get; set; }

    public bool IsLoaded
    {
        get
        {
            lock (gate)
            {
                return isLoaded;
            }
        }

        private set
        {
            lock (gate)
            {
                isLoaded = value;
            }

            // Logging happens after the lock is released, so the logger does not run while this
            // setter holds the gate.
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Setting Fetcher IsLoaded to {0}", value));
        }
    }

    public void StartFetching()
    {
        lock (gate)
        {
            if (wasStarted)
            {
                throw new InvalidOperationException(StartedTwiceMessage);
            }

            // Set before the fetch begins, so a second concurrent caller is refused and SetDefault
            // is closed from here on.
            wasStarted = true;
        }

        Task fetch;
        try
        {
            // A missing wrapper, a null task and an exception thrown directly by FetchAsync all
            // become a faulted task, so these failures take the same path through Complete as a
            // fetch that fails later.
            fetch = ServiceWrapper?.FetchAsync()
                ?? throw new InvalidOperationException("ConfigFetcher has no service wrapper to fetch from");
        }
        catch (Exception e)
        {
            fetch = Task.FromException(e);
        }

        // A fetch that has already ended (the shipped resources) completes here, on this thread, so the start-up
        // never waits for a worker to be free.
        var task = fetch.ContinueWith(Complete, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        lock (gate)
        {
            fetchingTask = task;
        }
    }

    public void SetDefault(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        lock (gate)
        {
            if (wasStarted)
            {
                throw new InvalidOperationException(StartedTwiceMessage);
            }

            // Set even when the sequence is empty. It makes Complete report the fetcher as loaded
            // although the fetch failed.
            wasProvidedWithDefaultValues = true;
            foreach (var pair in pairs)
            {
                // Keys differing only in case share one entry and the last wins: Speed = 1
                // followed by speed = 2 leaves speed = 2.
                configs[Lower(pair.Key)] = pair.Value;
            }
        }
    }

    /// <summary>
    /// Ends when the fetch or <paramref name="delayTask"/> has, on the thread that ended it (no hop to a worker:
    /// a headless start-up must never wait for a free one); the caller's await resumes on its own context.
    /// </summary>
    public Task WaitFor(Task delayTask)
    {
        ArgumentNullException.ThrowIfNull(delayTask);
        Task fetching;
        try
        {
            fetching = StartedTask();
        }
        catch (InvalidOperationException e)
        {
            // The error travels in the returned task, so a caller that awaits sees it there; only
            // a null delayTask throws directly.
            return Task.FromException(e);
        }

        if (IsLoaded)
        {
            Log.Info("Configs are already loaded, not waiting.");
            return Task.CompletedTask;
        }

        // Either continuation may finish this first, hence TrySetResult, which ignores the second
        // attempt. The task also ends successfully after a failed fetch, so callers must check
        // IsLoaded to learn the outcome.
        var ended = new TaskCompletionSource();
        _ = fetching.ContinueWith(_ => ended.TrySetResult(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        _ = delayTask.ContinueWith(
            _ =>
            {
                // Must come before the result is set: the waiter may resume at once and read,
                // which is allowed only when the time-out flag is already up.
                TimeOut();
                ended.TrySetResult();
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return ended.Task;
    }

    public void Wait()
    {
        var task = StartedTask();
        try
        {
            // Running out of time here does not raise the time-out flag, so the fetch may still
            // complete and load its values later.
            if (!task.Wait(WaitTimeout))
            {
                throw new TimeoutException($"The config fetch did not end within {WaitTimeout.TotalSeconds:0} s.");
            }
        }
        catch (AggregateException e) when (e.InnerExceptions.Count == 1)
        {
            // Task.Wait wraps failures in an AggregateException; a single cause is rethrown as
            // itself with its stack trace kept.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerExceptions[0]);
        }
    }

    public string GetConfigOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfNotReadable();
            var lowered = Lower(key);
            if (configs.TryGetValue(lowered, out var value))
            {
                return value;
            }

            var available = new StringBuilder();
            foreach (var name in configs.Keys.Order(StringComparer.Ordinal))
            {
                available.Append(", ").Append(name);
            }

            throw new KeyNotFoundException("Config of " + lowered + " wasn't found. Available configs are: " + available);
        }
    }

    public string GetMultiConfigOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfNotReadable();
            var prefix = Lower(key);
            var merged = new StringBuilder("[");
            var appended = false;
            // With items_a = [1,2], items_b = [] and items_c = [3], the prefix items gives
            // [1,2,3]. No match gives [], not an error, unlike GetConfigOf.
            foreach (var (name, value) in configs)
            {
                if (!name.StartsWith(prefix, StringComparison.Ordinal) || string.IsNullOrWhiteSpace(value))
                {
                    continue;
                }

                var trimmed = value.Trim();
                // Only the outer brackets are checked. The content is joined as text, so broken
                // JSON inside them shows up when the result is parsed.
                if (trimmed.Length < 2 || trimmed[0] != '[' || trimmed[^1] != ']')
                {
                    throw new FormatException("Config of " + name + " is not a JSON array, it cannot be merged into " + prefix);
                }

                // An empty array adds nothing; an empty piece would leave a stray comma in the merged text.
                var inner = trimmed[1..^1];
                if (string.IsNullOrWhiteSpace(inner))
                {
                    continue;
                }

                merged.Append(inner).Append(',');
                appended = true;
            }

            if (appended)
            {
                // Each piece was added with a comma after it; this cuts the last one.
                merged.Length--;
            }

            return merged.Append(']').ToString();
        }
    }

    public IEnumerable<KeyValuePair<string, string>> GetAllConfigPairs()
    {
        lock (gate)
        {
            // The copy is made under the lock, so the caller can enumerate it while Complete
            // writes to the table.
            return [.. configs];
        }
    }

    private static string Lower(string key) => key.ToLowerInvariant();

    private Task StartedTask()
    {
        lock (gate)
        {
            return fetchingTask ?? throw new InvalidOperationException(NotStartedMessage);
        }
    }

    private void ThrowIfNotReadable()
    {
        // After a time-out without defaults the table may be empty; lookups then pass this check
        // and fail with KeyNotFoundException instead.
        if (!isLoaded && !wasFetchingTimedOut)
        {
            throw new InvalidOperationException(NotLoadedMessage);
        }
    }

    private void TimeOut()
    {
        lock (gate)
        {
            // The delay keeps running after a successful fetch, so this is the normal end of a
            // wait that was won by the fetch.
            if (isLoaded)
            {
                return;
            }

            wasFetchingTimedOut = true;
        }

        Log.Warning("Configs fetching timeout reached.");
    }

    private void Complete(Task fetch)
    {
        Log.Info("Fetch over.");
        var loaded = false;
        var readFailed = false;
        bool timedOut;
        lock (gate)
        {
            timedOut = wasFetchingTimedOut;
        }

        if (!fetch.IsCanceled && !fetch.IsFaulted && !timedOut)
        {
            List<KeyValuePair<string, string>>? fetched = null;
            try
            {
                // Runs outside the lock, so a slow service does not hold up readers or the
                // time-out.
                fetched = ReadFetched();
            }
            catch (Exception e)
            {
                // A service that breaks while handing over its values counts as a failed fetch.
                Log.Exception("Reading the fetched config values failed", e);
                readFailed = true;
            }

            lock (gate)
            {
                // The time-out may have passed while the values were read: they are dropped then.
                timedOut = wasFetchingTimedOut;
                // Checking the flag, writing the values and setting isLoaded share one lock, so
                // TimeOut cannot slip in between and let readers see a half-merged table.
                if (fetched != null && !timedOut)
                {
                    foreach (var (key, value) in fetched)
                    {
                        // Fetched values replace defaults with the same key; defaults the service
                        // did not send stay.
                        configs[key] = value;
                    }

                    loaded = true;
                    isLoaded = true;
                }
            }
        }

        IsLoaded = loaded;
        if (!loaded)
        {
            Log.Error(string.Format(
                CultureInfo.InvariantCulture,
                "Remote config loading error: canceled = {0}, faulted = {1}, timedOut = {2}",
                fetch.IsCanceled,
                fetch.IsFaulted || readFailed,
                timedOut));
            // Null for a canceled fetch and for one that succeeded but could not be read, so those
            // add no service details.
            if (fetch.Exception != null)
            {
                ServiceWrapper?.LogExceptionDetails(
                    fetch.Exception.InnerExceptions.Count == 1 ? fetch.Exception.InnerExceptions[0] : fetch.Exception);
            }
        }

        bool withDefaults;
        lock (gate)
        {
            withDefaults = wasProvidedWithDefaultValues;
        }

        if (withDefaults)
        {
            // Defaults count as a usable result. After a failed fetch the log therefore shows
            // IsLoaded set to False and then to True.
            IsLoaded = true;
        }
    }

    private List<KeyValuePair<string, string>> ReadFetched()
    {
        var wrapper = ServiceWrapper!;
        // Must come before the keys are listed, since it makes the fetched values current.
        wrapper.ApplyFetched();
        var fetched = new List<KeyValuePair<string, string>>();
        foreach (var key in wrapper.GetKeys(string.Empty))
        {
            fetched.Add(new(Lower(key), wrapper.GetValue(key, string.Empty).StringValue));
        }

        return fetched;
    }
}
