/*
 * Tests how modules are discovered, verified, ordered, installed and started. Most tests hand
 * TestInstaller objects to World.StartApp, then read the outcome from the log, from what the
 * installers recorded and from the journal their initializers write. Initializers run through
 * StartModulesCommand, so where they matter, one installer must put that command into the
 * StartUpSequence table while it binds. The small installers after the test class are there for
 * ModuleDiscovery to find or pass over.
 */
using Engine;
using Engine.Injection;

namespace Korvane.Core.Tests;

public sealed class ModuleTests : IDisposable
{
    private readonly World world = new();
    private readonly List<string> journal = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The installers are given as A, B, C, D, E. B is High and E is Low, so they move to the front
    /// and the back, while A and C have equal priority and keep their given order. D has the
    /// highest priority but supports only the Debug build, so Release leaves it out.
    /// </summary>
    [Theory]
    [InlineData(BuildType.Release, "B, A, C, E")]
    [InlineData(BuildType.Debug, "D, B, A, C, E")]
    public void Active_modules_are_ordered_by_priority_keeping_discovery_order_and_the_build_decides_who_is_active(BuildType build, string order)
    {
        // Static and used while the app starts, so it has to be set before StartApp.
        AppRoot.RunningBuild = build;
        var debugOnly = new TestInstaller("D", Priority.Highest, BuildType.Debug) { Initializer = new TestInitializer(journal, "D") };
        var installers = new[]
        {
            new TestInstaller("A"), new TestInstaller("B", Priority.High), new TestInstaller("C"), debugOnly,
            new TestInstaller("E", Priority.Low),
        };
        // A is active in both builds, so it carries the start step. Only one installer may do so,
        // because the table refuses a place filled twice.
        installers[0].OnBind = StartModulesOnStartApp;

        var root = world.StartApp(installers);

        Assert.Contains("<color=green>Active modules ordered by priority: " + order + "</color>", world.Messages(LogLevel.Information));
        Assert.Equal(order.Split(", "), root.AppContext!.InjectionBinder.GetInstance<ContextInstallersHolder>().ActiveAddons);
        // Debug expects D to be verified, bound and started once; Release expects none of it. The
        // journal count is enough, as only D has an initializer.
        var active = build == BuildType.Debug ? 1 : 0;
        Assert.Equal((active, active == 1, active), (debugOnly.Verifications, debugOnly.Bound, journal.Count));
    }

    [Fact]
    public void A_module_that_fails_to_install_is_logged_and_the_others_install_and_all_start()
    {
        var nullInstaller = new TestInstaller("Broken.Null") { NullContextInstaller = true, Initializer = new TestInitializer(journal, "null") };
        var throwing = new TestInstaller("Broken.Throw")
        {
            ThrowOnBind = new InvalidOperationException("bad binding"),
            Initializer = new TestInitializer(journal, "throw"),
        };
        var healthy = new TestInstaller("Healthy") { OnBind = StartModulesOnStartApp, Initializer = new TestInitializer(journal, "healthy") };

        world.StartApp(nullInstaller, throwing, healthy);

        var errors = world.Messages(LogLevel.Error).ToList();
        Assert.Contains(errors, e => e.StartsWith("Error installing Broken.Null module. Exception details:\r\n", StringComparison.Ordinal)
            && e.Contains("Context installer in Broken.Null is null, not installing", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("Error installing Broken.Throw module. Exception details:\r\n", StringComparison.Ordinal)
            && e.Contains("bad binding", StringComparison.Ordinal));
        Assert.True(healthy.Bound);
        // A failed install doesn't take a module out of the start: all three initializers run, in
        // the order given.
        Assert.Equal(new[] { "null", "throw", "healthy" }, journal);
    }

    [Fact]
    public void Verification_errors_give_one_red_header_and_a_line_each_and_nothing_is_bound()
    {
        // This OnBind would bind StartApp if it ran, which gives the null check on that binding at
        // the end its meaning.
        var first = new TestInstaller("First") { Errors = { "one", "two" }, OnBind = StartModulesOnStartApp };
        var second = new TestInstaller("Second") { Errors = { "three" } };
        var clean = new TestInstaller("Clean");

        var root = world.StartApp(first, second, clean);

        Assert.Equal(new[] { "<color=red>Some modules wasn't set up correctly, please read next messages and fix them:</color>" }, world.Messages(LogLevel.Error));
        // The details are logged at information level, as is the line with the module order, so
        // that one is filtered out before the comparison.
        Assert.Equal(
            new[] { "<color=red>one</color>", "<color=red>two</color>", "<color=red>three</color>" },
            world.Messages(LogLevel.Information).Where(m => !m.Contains("Active modules", StringComparison.Ordinal)));
        // An error in one module blocks the binding of all, even of Clean, which reported none.
        Assert.False(first.Bound || second.Bound || clean.Bound);
        Assert.False(root.AppContext!.Verified);
        Assert.Null(root.AppContext.CommandBinder.GetBinding(typeof(StartApp)));
    }

    [Fact]
    public void A_failing_start_step_stops_the_start_up_at_that_command()
    {
        var installer = new TestInstaller("Core")
        {
            OnBind = (binder, commands) =>
            {
                var table = binder.GetInstance<StartUpSequence>();
                table.Set<StartModulesCommand>(StartUpStep.StartModules);
                // The marker stands in a place after StartModules, so it would write to the
                // journal if the sequence went on past the failure.
                table.Set<MarkerCommand>(StartUpStep.TryUnblockSaves);
                // MarkerCommand has the journal injected, so the list must be in the binder.
                binder.Bind<List<string>>().ToValue(journal);
            },
            Initializer = new TestInitializer(journal, "ok"),
        };
        var failing = new TestInstaller("Failing") { Initializer = new TestInitializer(journal, "failing", fail: true) };
        var later = new TestInstaller("Later") { Initializer = new TestInitializer(journal, "later") };

        world.StartApp(installer, failing, later);

        // Two things must be absent: "later", as the modules after the failing one are not
        // started, and "marker", as the next command is not run.
        Assert.Equal(new[] { "ok", "failing" }, journal);
        Assert.Contains("<color=red>Error occured while starting game modules :( See the next error log for details</color>", world.Messages(LogLevel.Error));
        Assert.Contains(world.Messages(LogLevel.Exception), m => m.Contains("failing cannot start", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_app_root_is_removed_and_installs_nothing()
    {
        var installer = new TestInstaller("Once");
        world.StartApp(installer);
        var again = new TestInstaller("Twice");

        var second = world.MakeRoot([again], "AppRoot 2");
        // The first root is still running; the steps give the second one time to be destroyed.
        world.Host.Step(2);

        Assert.True(second.IsDestroyed);
        Assert.False(again.Bound);
        Assert.Contains(world.Messages(LogLevel.Warning), m => m.Contains("already running", StringComparison.Ordinal));
    }

    [Fact]
    public void An_installer_without_overrides_verifies_installs_everywhere_at_simple_priority_without_a_start_step()
    {
        // Overrides only Name, so each value checked below is a default of ModuleInstaller.
        var plain = new PlainInstaller();

        var result = plain.Verify();

        Assert.True(result.Vefified);
        Assert.Null(result.Errors);
        Assert.Equal((100, BuildType.Any), ((int)plain.Priority, plain.SupportedBuildType));
        Assert.Null(plain.LogicInitializer);
        // By default the installer plays both roles itself, so a simple module needs no separate
        // installer or verifier object.
        Assert.Same(plain, plain.ContextInstaller);
        Assert.Same(plain, plain.Verifier);
    }

    [Fact]
    public void Discovery_takes_marked_public_installers_in_declaration_order()
    {
        var found = ModuleDiscovery.Discover([typeof(ModuleTests).Assembly]);

        // NotMarked lacks the attribute and NotPublic is internal, so neither may appear. The
        // expected order is that of the declarations in the source.
        Assert.Equal(new[] { typeof(DiscoveredFirst), typeof(DiscoveredSecond) }, found.Select(i => i.GetType()));
    }

    [Fact]
    public void The_start_up_table_runs_its_filled_places_in_place_order_and_refuses_a_place_filled_twice()
    {
        var commands = new CommandBinder(new InjectionBinder());
        var table = new StartUpSequence(commands);
        // Filled out of order on purpose, and with one command in two places: a place may be
        // filled once, but a command may be used again.
        table.Set<StartModulesCommand>(StartUpStep.RemoveSplash);
        table.Set<StartModulesCommand>(StartUpStep.StartModules);
        table.Set<MarkerCommand>(StartUpStep.InitSplash);

        var error = Assert.Throws<InjectionException>(() => table.Set<MarkerCommand>(StartUpStep.RemoveSplash));

        Assert.Equal("The place RemoveSplash of the sequence of StartApp is filled twice: by StartModulesCommand and by MarkerCommand.", error.Message);
        // Sorted by place: InitSplash, StartModules, RemoveSplash. The refused call has changed
        // nothing, since RemoveSplash still holds StartModulesCommand.
        Assert.Equal(new[] { typeof(MarkerCommand), typeof(StartModulesCommand), typeof(StartModulesCommand) }, table.Commands);
        // The table is mirrored in the binding of StartApp, with no separate step to apply it.
        Assert.Equal(table.Commands, commands.GetBinding(typeof(StartApp))!.Commands);
    }

    [Fact]
    public void The_user_id_is_made_once_stored_and_read_back()
    {
        var first = new PreferenceUniversalUserIdStorage();
        var second = new PreferenceUniversalUserIdStorage();

        // The id is "u" and 20 characters of the Base64 alphabet, 21 in all. This first read comes
        // before the second storage is asked, which must then return the stored id instead of
        // making its own.
        Assert.Matches("^u[A-Za-z0-9+/]{20}$", first.Uuid);
        Assert.Equal(first.Uuid, second.Uuid);
        Assert.Equal(first.Uuid, Prefs.GetString(PreferenceUniversalUserIdStorage.Key));
        // The id must reach the preferences file on disk, not just memory.
        Assert.True(File.Exists(world.Runtime.Prefs.FilePath));
    }

    /// <summary>
    /// Used as the OnBind of a single installer per test: a second use in the same app would fill
    /// the StartModules place twice and throw.
    /// </summary>
    private void StartModulesOnStartApp(IInjectionBinder binder, ICommandBinder commands)
    {
        var table = binder.GetInstance<StartUpSequence>();
        table.Set<StartModulesCommand>(StartUpStep.StartModules);
    }

    public sealed class MarkerCommand : Command
    {
        [Inject]
        public List<string> Journal { get; set; } = null!;

        public override void Execute() => Journal.Add("marker");
    }

    public sealed class PlainInstaller : ModuleInstaller
    {
        public override string Name => "Plain";
    }
}

/// <summary>
/// Keep this declared before DiscoveredSecond, because the discovery test expects the two in source
/// order.
/// </summary>
[AutoInstalledModule]
public sealed class DiscoveredFirst : ModuleInstaller
{
    public override string Name => "Discovered.First";
}

/// <summary>
/// Public but without the attribute, so discovery must pass over it.
/// </summary>
public sealed class NotMarked : ModuleInstaller
{
    public override string Name => "Not.Marked";
}

/// <summary>
/// Has the attribute but is internal, so discovery must pass over it too.
/// </summary>
[AutoInstalledModule]
internal sealed class NotPublic : ModuleInstaller
{
    public override string Name => "Not.Public";
}

[AutoInstalledModule]
public sealed class DiscoveredSecond : ModuleInstaller
{
    public override string Name => "Discovered.Second";
}
