/*
 * Follows a ConfigFetcher through its states: defaults are set, fetching starts once, a wait ends
 * it by answer, failure or time-out, and then values can be read. FakeService plays the remote
 * side and answers at once, when told to, or not at all. The tests also pin the calls made out of
 * order, the exact log and error texts, and the joining of several configs under one prefix. No
 * test needs a network or real waiting time.
 */
using Engine;

namespace Korvane.Configs.Tests;

public class ConfigFetcherTests
{
    /// <summary>
    /// The places are filled with booleans, which string.Format writes as True or False, so a
    /// canceled fetch reads "canceled = True, faulted = False, timedOut = False".
    /// </summary>
    private const string FailedLine = "Remote config loading error: canceled = {0}, faulted = {1}, timedOut = {2}";

    [Fact]
    public void Keys_differing_only_in_case_end_as_one_entry_with_the_services_value()
    {
        var fetcher = new ConfigFetcher(FakeService.Answering(("LEVELS_Order", "fetched"), ("Extra", "x")));
        fetcher.SetDefault([new("Levels_ORDER", "default"), new("kept", "k")]);

        fetcher.StartFetching();
        fetcher.Wait();

        Assert.True(fetcher.IsLoaded);
        Assert.Equal("fetched", fetcher.GetConfigOf("levels_order"));
        // Keys are stored in lower case. The fetched value replaces the default in its existing
        // place, so levels_order stays first and the new key extra goes to the end.
        Assert.Equal(
            [new("levels_order", "fetched"), new("kept", "k"), new("extra", "x")],
            fetcher.GetAllConfigPairs());
    }

    /// <summary>
    /// The two flags are the expected canceled and faulted values. An exception thrown by the fetch
    /// call itself counts as faulted, just like a task that fails.
    /// </summary>
    public static TheoryData<string, bool, bool> FailedFetches => new()
    {
        { "faulted", false, true },
        { "canceled", true, false },
        { "throws", false, true },
    };

    [Theory]
    [MemberData(nameof(FailedFetches))]
    public void A_failed_fetch_with_defaults_logs_the_error_and_serves_the_defaults(string how, bool canceled, bool faulted)
    {
        using var log = new LogCapture();
        var service = new ThrowingOrFailing(how);
        var fetcher = new ConfigFetcher(service);
        fetcher.SetDefault([new("Interstitial", "{\"a\":1}")]);

        fetcher.StartFetching();
        fetcher.Wait();

        var error = log.IndexOf(e => e.Level == LogLevel.Error && e.Message == string.Format(FailedLine, canceled, faulted, false));
        var loaded = log.IndexOf(e => e.Message == "Setting Fetcher IsLoaded to True");
        // The error has to come before the line that reports loading, and both must exist; the
        // whole log is the failure message, to make a wrong order visible.
        Assert.True(error >= 0 && loaded > error, string.Join("\n", log.Messages));
        // A fault has its exception details logged exactly once, while a cancellation does not.
        Assert.Equal(faulted, service.Inner.LoggedErrors.Count == 1);
        Assert.True(fetcher.IsLoaded);
        Assert.Equal("{\"a\":1}", fetcher.GetConfigOf("INTERSTITIAL"));
    }

    [Fact]
    public void A_failed_fetch_without_defaults_stays_unloaded_and_reads_fail()
    {
        var service = new FakeService();
        var fetcher = new ConfigFetcher(service);
        fetcher.StartFetching();
        // The failure arrives after fetching has started, so this covers a task that was still
        // pending when the fetcher took it.
        service.Fail(new IOException("offline"));
        fetcher.Wait();

        Assert.False(fetcher.IsLoaded);
        // With neither an answer nor defaults, reading fails as "not loaded", unlike a time-out
        // without defaults, where the fetcher can be read but has no keys.
        var error = Assert.Throws<InvalidOperationException>(() => fetcher.GetConfigOf("any"));
        Assert.Equal(ConfigFetcher.NotLoadedMessage, error.Message);
    }

    [Fact]
    public async Task A_never_answering_service_times_out_with_the_warning_and_serves_the_defaults()
    {
        using var log = new LogCapture();
        var service = new FakeService(("interstitial", "remote"));
        var fetcher = new ConfigFetcher(service);
        fetcher.SetDefault([new("interstitial", "local")]);
        fetcher.StartFetching();
        // The test completes this task by hand to play the time-out, so it can look at the fetcher
        // before and after without real waiting.
        var delay = new TaskCompletionSource();

        var waiting = fetcher.WaitFor(delay.Task);
        // Shows that WaitFor is truly waiting while neither the service nor the delay has
        // finished.
        Assert.False(waiting.IsCompleted);
        delay.SetResult();
        await waiting;

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message == "Configs fetching timeout reached.");
        Assert.Equal("local", fetcher.GetConfigOf("interstitial"));

        // An answer after the time-out is dropped: the values stay the defaults.
        service.Succeed();
        fetcher.Wait();
        // Here timedOut is the only flag that is true, because the fetch itself neither failed nor
        // was canceled.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == string.Format(FailedLine, false, false, true));
        Assert.Equal("local", fetcher.GetConfigOf("interstitial"));
    }

    [Fact]
    public async Task Without_defaults_a_timed_out_fetcher_answers_key_not_found()
    {
        var fetcher = new ConfigFetcher(new FakeService(("a", "1")));
        fetcher.StartFetching();

        // A delay that is already completed means the time-out is reached at once, since the
        // service has not answered.
        await fetcher.WaitFor(Task.CompletedTask);

        Assert.Throws<KeyNotFoundException>(() => fetcher.GetConfigOf("a"));
    }

    [Fact]
    public async Task WaitFor_on_a_loaded_fetcher_ends_at_once()
    {
        using var log = new LogCapture();
        var fetcher = Fetchers.Loaded(("a", "1"));

        // This delay never completes, so the test would hang if WaitFor waited on it for a loaded
        // fetcher.
        await fetcher.WaitFor(new TaskCompletionSource().Task);

        Assert.Contains("Configs are already loaded, not waiting.", log.Messages);
    }

    [Fact]
    public void A_missing_key_names_it_in_lower_case_with_the_sorted_key_list()
    {
        var fetcher = Fetchers.Loaded(("Wallet_Defaults", "{}"), ("incomes", "{}"), ("Level_1", "[]"));

        var error = Assert.Throws<KeyNotFoundException>(() => fetcher.GetConfigOf("Missing_KEY"));

        // The keys are listed in sorted order, not in the order given, and the list starts with a
        // separator; the comma right after the colon is part of the expected text.
        Assert.Equal(
            "Config of missing_key wasn't found. Available configs are: , incomes, level_1, wallet_defaults",
            error.Message);
    }

    /// <summary>
    /// Each value is split at the bars into numbered pieces. In the first row the pieces are "[1]",
    /// "  [2, 3]  " and an empty text: outer blanks and empty pieces vanish, inner spacing stays,
    /// and the result is "[1,2, 3]". Empty arrays add no stray comma, and with no elements at all
    /// the result is "[]".
    /// </summary>
    [Theory]
    [InlineData("[1]|  [2, 3]  |", "[1,2, 3]")]
    [InlineData("[]|[1]", "[1]")]
    [InlineData("[1]|[ ]|[2]", "[1,2]")]
    [InlineData("[]", "[]")]
    [InlineData("", "[]")]
    public void GetMultiConfigOf_joins_the_arrays_of_the_prefix_in_storage_order(string values, string expected)
    {
        var pieces = values.Split('|').Select((v, i) => ($"Level_{i + 1}", v)).ToList();
        // This key begins with "levels", not "level_", so it must stay out; merging it would fail,
        // as it is not an array.
        pieces.Add(("levels_order", "{\"not\":\"merged\"}"));
        pieces.Add(("other_1", "[99]"));
        var fetcher = Fetchers.Loaded([.. pieces]);

        Assert.Equal(expected, fetcher.GetMultiConfigOf("LEVEL_"));
    }

    [Fact]
    public void GetMultiConfigOf_refuses_a_piece_that_is_not_an_array()
    {
        var fetcher = Fetchers.Loaded(("level_1", "[1]"), ("level_2", "{\"a\":1}"));

        var error = Assert.Throws<FormatException>(() => fetcher.GetMultiConfigOf("level_"));
        // The message must name the offending key, because the caller passed just the prefix.
        Assert.Contains("level_2", error.Message);
    }

    [Fact]
    public void A_fetcher_starts_once_and_takes_defaults_only_before_it_starts()
    {
        var fetcher = new ConfigFetcher(FakeService.Answering());
        fetcher.StartFetching();

        var twice = Assert.Throws<InvalidOperationException>(fetcher.StartFetching);
        // Defaults are refused after the start even when the list is empty, with the same message
        // as a second start.
        var lateDefaults = Assert.Throws<InvalidOperationException>(() => fetcher.SetDefault([]));
        Assert.Equal(ConfigFetcher.StartedTwiceMessage, twice.Message);
        Assert.Equal(ConfigFetcher.StartedTwiceMessage, lateDefaults.Message);
    }

    [Fact]
    public async Task Waiting_before_starting_fails()
    {
        var fetcher = new ConfigFetcher(FakeService.Answering());

        // Both kinds of wait refuse a fetcher that was not started, even though the delay given to
        // WaitFor is already complete.
        Assert.Equal(ConfigFetcher.NotStartedMessage, Assert.Throws<InvalidOperationException>(fetcher.Wait).Message);
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => fetcher.WaitFor(Task.CompletedTask));
        Assert.Equal(ConfigFetcher.NotStartedMessage, error.Message);
    }

    /// <summary>Fails its fetch in one of the ways a service can.</summary>
    private sealed class ThrowingOrFailing(string how) : IConfigServiceWrapper
    {
        /// <summary>
        /// Exposed so that a test can read which exceptions the fetcher asked the service to log.
        /// </summary>
        public FakeService Inner { get; } = new(("interstitial", "remote"));

        public Task FetchAsync()
        {
            switch (how)
            {
                case "throws":
                    // Leaves FetchAsync before there is a task, which the fetcher has to handle
                    // separately from a failed task.
                    throw new InvalidOperationException("no network");
                case "canceled":
                    // The outcome is settled before the task is handed out, so the fetcher
                    // receives one that has already ended.
                    Inner.Cancel();
                    break;
                default:
                    Inner.Fail(new IOException("refused"));
                    break;
            }

            return Inner.FetchAsync();
        }

        public bool ApplyFetched() => Inner.ApplyFetched();

        public IEnumerable<string> GetKeys(string configNamespace) => Inner.GetKeys(configNamespace);

        public IConfigValueWrapper GetValue(string key, string configNamespace) => Inner.GetValue(key, configNamespace);

        public void LogExceptionDetails(Exception exception) => Inner.LogExceptionDetails(exception);
    }
}
