/*
 * Wires the configs module into the container in one pass of ExecuteAfterBind. It searches the
 * assemblies for config services, gives the lowest-priority one to the local fetcher and the
 * highest-priority one to the remote fetcher, and joins both in a BackedUpConfigApplier for the
 * ConfigTypeFiller. The auto-configurable objects it creates are bound by type and also listed in
 * the ConfigurableProvider, which ApplyFetchedConfigsCommand later walks. The fetching and filling
 * are left to the two commands it registers in the start-up sequence.
 */
using System.Reflection;
using Engine;
using Engine.Injection;
using Korvane.Core;

namespace Korvane.Configs;

/// <summary>How long the start-up waits for the remote fetch before it goes on with the local values.</summary>
public sealed record ConfigsFetchWait(int Milliseconds)
{
    public const int DefaultMilliseconds = 5000;
}

/// <summary>
/// The configs module: makes the remote and the local fetcher from the build's config services, the filling
/// machinery and one object of every config class, binds them, and puts its two commands into the start-up.
/// </summary>
[AutoInstalledModule]
public sealed class ConfigsModuleInstaller : IModuleInstaller, IContextInstaller, IModuleVerifier
{
    public const string NoProvidersMessage = "No service providers for Korvane.Configs. There should be at lease Resource service provider.";

    /// <summary>
    /// Called in ExecuteAfterBind rather than at construction, so assemblies loaded in between are
    /// searched too.
    /// </summary>
    private readonly Func<IEnumerable<Assembly>> assemblies;

    public ConfigsModuleInstaller()
        : this(AppDomain.CurrentDomain.GetAssemblies)
    {
    }

    /// <param name="assemblies">Where config services and config classes are looked for.</param>
    public ConfigsModuleInstaller(Func<IEnumerable<Assembly>> assemblies) => this.assemblies = assemblies;

    public IContextInstaller ContextInstaller => this;

    public IModuleInitializer? LogicInitializer => null;

    public IModuleVerifier Verifier => this;

    public Priority Priority => Priority.High;

    public BuildType SupportedBuildType => BuildType.Any;

    public string Name => "Korvane.Configs";

    public ModuleVerificationResult Verify() => ModuleVerificationResult.Verified;

    public void ExecuteAfterBind(IInjectionBinder injectionBinder, ICommandBinder commandBinder)
    {
        var found = assemblies().ToList();
        var providers = ConfigTypes.ServiceProviders(found)
            .Select(ConfigTypes.Create)
            .OfType<IConfigServiceProvider>()
            .ToList();
        if (providers.Count == 0)
        {
            // Thrown before anything is bound, so no half-made configs module is left in the
            // container; AppContext logs it and goes on with the other installers.
            throw new InvalidOperationException(NoProvidersMessage);
        }

        // With priorities 0 and 10, the 0 becomes the backup and the 10 the main provider. A
        // single provider plays both roles, and among equal priorities the first found wins
        // because both sorts are stable.
        var backup = providers.OrderBy(p => p.Priority).First();
        var main = providers.OrderByDescending(p => p.Priority).First();
        Log.Info("RC: Using " + main.Name + " as main configs provider, " + backup.Name + " as backup.");

        var local = new ConfigFetcher(backup.CreateWrapper());
        var remote = new ConfigFetcher(main.CreateWrapper());
        var applier = new BackedUpConfigApplier(remote, local);
        var filler = new ConfigTypeFiller(new ConfigPropertyFillerFactory(applier, new Parser()), new PostProcessorsFactory());
        var configurables = new ConfigurableProvider();

        injectionBinder.Bind<IConfigProvider>().ToValue(local);
        injectionBinder.Bind<IConfigFetcher>().ToValue(remote).ToName(FetcherOrigin.Remote);
        injectionBinder.Bind<IConfigFetcher>().ToValue(local).ToName(FetcherOrigin.Local);
        injectionBinder.Bind<ConfigTypeFiller>().ToValue(filler);
        injectionBinder.Bind<IConfigurableProvider>().ToValue(configurables);
        // A ConfigsFetchWait bound earlier is kept, so the time-out can be set from outside this
        // module.
        if (!injectionBinder.HasBinding(typeof(ConfigsFetchWait)))
        {
            injectionBinder.Bind<ConfigsFetchWait>().ToValue(new ConfigsFetchWait(ConfigsFetchWait.DefaultMilliseconds));
        }

        foreach (var type in ConfigTypes.AutoConfigurables(found))
        {
            if (ConfigTypes.Create(type) is { } config)
            {
                // The same instance is bound and listed for filling, so whoever has the type
                // injected sees the configured values once the apply command has run.
                injectionBinder.Bind(type).ToValue(config);
                configurables.AddObjectToConfigure(config);
            }
        }

        // Without a StartUpSequence the bindings above still stand, but no command is registered.
        // AppContext binds the sequence before it runs the installers.
        if (injectionBinder.HasBinding(typeof(StartUpSequence)))
        {
            var startUp = injectionBinder.GetInstance<StartUpSequence>();
            startUp.Set<InitConfigsFetchingCommand>(StartUpStep.InitConfigsFetching);
            startUp.Set<ApplyFetchedConfigsCommand>(StartUpStep.ApplyFetchedConfigs);
        }
    }
}
