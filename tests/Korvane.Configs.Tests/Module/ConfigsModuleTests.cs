/*
 * Drives the config module from installer to filled config classes, using a fresh InjectionBinder
 * in each test. Where commands run, the test posts the signal to the main thread of a
 * HeadlessHost, and RunEnded hands back the finished SequenceRun, which the test waits for before
 * it checks the result. The small classes at the top are the targets: ConfigJsonProperty ties each
 * property to a config key. Fetching and filling are separate steps, so a target exists, with null
 * properties, before its values arrive.
 */
using Engine;
using Engine.Injection;

namespace Korvane.Configs.Tests;

public enum TestMode
{
    Calm,
    Wild,
}

public sealed class TestSettings
{
    public float Speed { get; set; }

    public TestMode Mode { get; set; }
}

public sealed record TestLevel(string LevelId, string AreaId);

/// <summary>Declared here and nowhere registered: the module must find it by its mark.</summary>
[AutoConfigurable]
public sealed class TestGameConfig
{
    [ConfigJsonProperty("sample_settings")]
    public TestSettings? Settings { get; set; }

    /// <summary>
    /// The value under this key must fail to parse from both the primary and the backup provider,
    /// so the property stays null while its neighbours are filled.
    /// </summary>
    [ConfigJsonProperty("broken_settings")]
    public TestSettings? Broken { get; set; }

    /// <summary>
    /// Collected from several configs that share the prefix level_, not read from one key that
    /// holds an array.
    /// </summary>
    [ConfigJsonProperty(Key = "level_", IsMultiConfig = true)]
    public TestLevel[]? Levels { get; set; }
}

public sealed class RunConfigs : Signal
{
}

/// <summary>Notes where it was filled: config classes are filled on the main thread.</summary>
public sealed class ThreadProbeConfig : IPostProcessable
{
    [ConfigJsonProperty("mode")]
    public string? Mode { get; set; }

    /// <summary>
    /// Null until PostProcess runs, so asserting true fails both for a fill on another thread and
    /// for no fill at all.
    /// </summary>
    public bool? FilledOnMainThread { get; private set; }

    public void PostProcess() => FilledOnMainThread = GameRuntime.Current.MainThread.IsMainThread;
}

public class ConfigsModuleTests
{
    [Fact]
    public void The_start_up_commands_fill_a_marked_class_that_is_injectable_by_type_and_survive_a_malformed_file()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost(options: new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "TestContent") });
        var binder = new InjectionBinder();
        var commands = new CommandBinder(binder);

        // No app root runs here, so the host's main thread is bound by hand before anything is
        // resolved.
        binder.Bind<MainThreadContext>().ToValue(host.Runtime.MainThread);
        new ConfigsModuleInstaller().ExecuteAfterBind(binder, commands);
        // Resolved before the fetch on purpose: this must be the same object the provider lists,
        // so that the later fill reaches a holder who never resolves it again.
        var config = binder.GetInstance<TestGameConfig>();
        Assert.Null(config.Settings);
        Assert.Contains(binder.GetInstance<IConfigurableProvider>().Configurables, c => ReferenceEquals(c, config));
        Assert.NotSame(binder.GetInstance<IConfigFetcher>(FetcherOrigin.Remote), binder.GetInstance<IConfigFetcher>(FetcherOrigin.Local));
        // The unnamed IConfigProvider is the local fetcher itself, not a third object.
        Assert.Same(binder.GetInstance<IConfigFetcher>(FetcherOrigin.Local), binder.GetInstance<IConfigProvider>());

        SequenceRun? ended = null;
        var sequence = commands.Bind<RunConfigs>().To<InitConfigsFetchingCommand>().To<ApplyFetchedConfigsCommand>();
        // Attached before the dispatch, so that the end of the run can't be missed; until then the
        // null in ended means "still running".
        sequence.RunEnded += run => ended = run;
        host.Runtime.MainThread.Post(_ => binder.GetInstance<RunConfigs>().Dispatch(), null);
        // The frame limit turns a sequence that hangs into a failed assertion.
        Assert.True(host.RunUntil(() => ended != null, maxFrames: 1000));

        // The run completes in spite of the malformed value: a bad property is logged and skipped,
        // and doesn't fail the command.
        Assert.Equal(SequenceOutcome.Completed, ended!.Outcome);
        Assert.Contains("RC: Using Resources Configs as main configs provider, Resources Configs as backup.", log.Messages);
        Assert.Equal((7.5f, TestMode.Wild), (config.Settings!.Speed, config.Settings.Mode));
        Assert.Equal(["1", "2", "3"], config.Levels!.Select(l => l.LevelId));
        Assert.Null(config.Broken);
        // One bad key leaves three traces: the primary attempt, the backup attempt, and the final
        // notice that the property stays unassigned.
        Assert.Contains(log.At(LogLevel.Error), e => e.Message.StartsWith("Exception while applying primary config values for key broken_settings", StringComparison.Ordinal));
        Assert.Contains(log.At(LogLevel.Error), e => e.Message.StartsWith("Exception while applying secondary (!!!) config values for key broken_settings", StringComparison.Ordinal));
        Assert.Contains(log.At(LogLevel.Exception), e => e.Message.Contains("Failed to fill property with key \"broken_settings\". The property will be unassigned.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_build_without_config_services_fails_to_install()
    {
        var binder = new InjectionBinder();

        // With an empty list of services the install itself throws, so the error shows up before
        // any command could run.
        var error = Assert.Throws<InvalidOperationException>(() => new ConfigsModuleInstaller(() => []).ExecuteAfterBind(binder, new CommandBinder(binder)));

        Assert.Equal(ConfigsModuleInstaller.NoProvidersMessage, error.Message);
    }

    /// <summary>
    /// With true, the wait limit of 600000 is far too long to matter, so only the service's answer
    /// can end the hold. With false, the service never answers, the limit of 20 runs out and the
    /// default value is used.
    /// </summary>
    [Theory]
    [InlineData(true, "remote")]
    [InlineData(false, "local")]
    public void The_apply_command_holds_until_the_remote_fetch_ends_or_times_out_then_fills_on_the_main_thread(bool answers, string expected)
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        var service = new FakeService(("mode", "\"remote\""));
        var remote = new ConfigFetcher(service);
        remote.SetDefault([new("mode", "\"local\"")]);
        // Started by hand, because this sequence has no InitConfigsFetchingCommand.
        remote.StartFetching();
        var target = new ThreadProbeConfig();
        var configurables = new ConfigurableProvider();
        configurables.AddObjectToConfigure(target);
        var binder = new InjectionBinder();
        binder.Bind<IConfigFetcher>().ToValue(remote).ToName(FetcherOrigin.Remote);
        // The same fetcher is primary and backup, so "local" can come only from the default set on
        // it above.
        binder.Bind<ConfigTypeFiller>().ToValue(new ConfigTypeFiller(
            new ConfigPropertyFillerFactory(new BackedUpConfigApplier(remote, remote), new Parser()), new PostProcessorsFactory()));
        binder.Bind<IConfigurableProvider>().ToValue(configurables);
        binder.Bind<ConfigsFetchWait>().ToValue(new ConfigsFetchWait(answers ? 600_000 : 20));
        binder.Bind<MainThreadContext>().ToValue(host.Runtime.MainThread);
        var commands = new CommandBinder(binder);
        SequenceRun? ended = null;
        commands.Bind<RunConfigs>().To<ApplyFetchedConfigsCommand>().RunEnded += run => ended = run;

        host.Runtime.MainThread.Post(_ => binder.GetInstance<RunConfigs>().Dispatch(), null);
        if (answers)
        {
            // Five frames without an answer must leave the sequence held and the target untouched.
            host.Step(5);
            Assert.Null(ended);
            Assert.Null(target.Mode);
            service.Succeed();
        }

        Assert.True(host.RunUntil(() => ended != null, maxFrames: 1000));

        Assert.Equal(SequenceOutcome.Completed, ended!.Outcome);
        Assert.Equal(expected, target.Mode);
        Assert.True(target.FilledOnMainThread);
        Assert.Equal(!answers, log.Messages.Contains("Configs fetching timeout reached."));
    }
}
