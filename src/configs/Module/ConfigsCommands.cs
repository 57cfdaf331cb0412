using Engine;
using Engine.Injection;

namespace Korvane.Configs;

/// <summary>Reads the local values, gives them to the remote fetcher as defaults and starts the remote fetch.</summary>
public sealed class InitConfigsFetchingCommand : Command
{
    [Inject(FetcherOrigin.Local)]
    public IConfigFetcher Local { get; set; } = null!;

    [Inject(FetcherOrigin.Remote)]
    public IConfigFetcher Remote { get; set; } = null!;

    public override void Execute()
    {
        Log.Info("Init config fetching command");
        Local.StartFetching();
        Local.Wait();
        Remote.SetDefault(Local.GetAllConfigPairs());

        // The sequence goes on while the remote fetch runs; the apply command waits for it.
        Remote.StartFetching();
    }
}

/// <summary>
/// Holds the start-up until the remote fetch has ended or timed out, then fills every config object on the
/// main thread. It never stops the start-up: whatever fails is logged.
/// </summary>
public sealed class ApplyFetchedConfigsCommand : AsyncCommand
{
    [Inject(FetcherOrigin.Remote)]
    public IConfigFetcher Remote { get; set; } = null!;

    [Inject]
    public ConfigTypeFiller Filler { get; set; } = null!;

    [Inject]
    public IConfigurableProvider ConfigurableProvider { get; set; } = null!;

    [Inject]
    public ConfigsFetchWait FetchWait { get; set; } = null!;

    [Inject]
    public MainThreadContext MainThread { get; set; } = null!;

    protected override async Task ExecuteAsync()
    {
        try
        {
            // Resumes on the caller's context: the main thread when run inside a frame.
            // The time-out is real time on the host's clock: a headless run counts it in frames.
            await Remote.WaitFor(MainThread.Delay(FetchWait.Milliseconds / 1000.0));
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        foreach (var configurable in ConfigurableProvider.Configurables)
        {
            try
            {
                Filler.Fill(configurable);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
