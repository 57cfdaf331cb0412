/*
 * Turns the build's installer classes into a running application. ModuleDiscovery creates the
 * installers and orders them when the context is constructed; mapBindings then binds the engine
 * services, verifies the modules and, if no errors were reported, installs them one after another.
 * The installers share the container and a StartUpSequence in which they register commands.
 * ContextInstallersHolder keeps the modules' initializers until StartModulesCommand injects and
 * prepares them, so work that needs the bindings of later modules belongs in Prepare, not in
 * ExecuteAfterBind.
 */
using System.Reflection;
using Engine;
using Engine.Injection;

namespace Korvane.Core;

/// <summary>
/// The application context: finds and orders the installers of the build, verifies them, lets each bind into the
/// container (a failing module does not stop the others) and dispatches <see cref="StartApp"/>.
/// </summary>
public class AppContext : Context
{
    private readonly AppRoot root;
    private readonly List<IModuleInstaller> moduleInstallers;

    /// <summary>Discovers the installers of the loaded framework and game assemblies.</summary>
    public AppContext(AppRoot root)
        : this(root, ModuleDiscovery.Discover(AppDomain.CurrentDomain.GetAssemblies()), AppRoot.RunningBuild)
    {
    }

    /// <param name="candidates">Installers in discovery order; those of other builds are dropped.</param>
    public AppContext(AppRoot root, IEnumerable<IModuleInstaller> candidates, BuildType build, InjectionBinder? sharedBindings = null)
        : base(root, sharedBindings)
    {
        this.root = root;
        // Installers whose SupportedBuildType shares no bit with the build are dropped, and the
        // rest are sorted by ascending numeric Priority: values 2, 1, 2 give second, first, third.
        moduleInstallers = ModuleDiscovery.Order(candidates, build);
        // Tests a single flag, so step tracing is on for any build value that contains the Debug
        // bit, whatever else is set.
        CommandBinder.TraceSteps = (build & BuildType.Debug) != 0;
        Log.Info("<color=green>Active modules ordered by priority: " + string.Join(", ", moduleInstallers.Select(m => m.Name)) + "</color>");
    }

    public AppRoot Root => root;

    public IReadOnlyList<IModuleInstaller> ModuleInstallers => moduleInstallers;

    /// <summary>False when verification failed and nothing was installed.</summary>
    public bool Verified { get; private set; }

    protected override void mapBindings()
    {
        // Bound before verification and installation, so that installers can already have the
        // engine services injected.
        InjectionBinder.Bind<IRoutineProvider>().ToValue(root);
        EngineServices.Bind(InjectionBinder, root.SceneObject.Runtime);
        if (!VerifyModules())
        {
            return;
        }

        Verified = true;
        InstallModules();
    }

    public override void Launch()
    {
        base.Launch();
        InjectionBinder.GetInstance<StartApp>().Dispatch();
    }

    /// <summary>
    /// Asks every module before reporting, so one run shows all the errors and not just the first.
    /// A verifier that throws counts as an error of its module, and a single error keeps all
    /// modules from being installed.
    /// </summary>
    private bool VerifyModules()
    {
        var errors = new List<string>();
        foreach (var installer in moduleInstallers)
        {
            ModuleVerificationResult result;
            try
            {
                result = installer.Verifier.Verify();
            }
            catch (Exception e)
            {
                result = ModuleVerificationResult.HasError($"{installer.Name}: verification threw {e.GetType().Name}: {e.Message}");
            }

            if (!result.Vefified && result.Errors != null)
            {
                errors.AddRange(result.Errors);
            }
        }

        if (errors.Count == 0)
        {
            return true;
        }

        Log.Error("<color=red>Some modules wasn't set up correctly, please read next messages and fix them:</color>");
        foreach (var error in errors)
        {
            Log.Info("<color=red>" + error + "</color>");
        }

        // Nothing is installed, so the game cannot leave the splash: the host says why and ends the run.
        root.SceneObject.Runtime.FailStart(string.Join(" ", errors.Select(e => e.TrimEnd('.') + ".")));

        return false;
    }

    private void InstallModules()
    {
        // Building the holder reads each LogicInitializer and Name now, before the first
        // ExecuteAfterBind. An initializer must therefore exist by then, as it does in
        // GameFlowInstaller, which creates it with the object.
        InjectionBinder.Bind<ContextInstallersHolder>().ToValue(new ContextInstallersHolder(moduleInstallers)).CrossContext();
        // Has to be bound before the loop: installers fetch the sequence in ExecuteAfterBind to
        // register their commands, and ConfigsModuleInstaller leaves its steps out when the
        // binding is absent.
        InjectionBinder.Bind<StartUpSequence>().ToValue(new StartUpSequence(CommandBinder));
        foreach (var installer in moduleInstallers)
        {
            try
            {
                var contextInstaller = installer.ContextInstaller
                    ?? throw new InvalidOperationException("Context installer in " + installer.Name + " is null, not installing");
                // Comes first so that ExecuteAfterBind can use injected properties. Among module
                // bindings, only those of installers earlier in the order exist at this point.
                InjectionBinder.Inject(contextInstaller);
                contextInstaller.ExecuteAfterBind(InjectionBinder, CommandBinder);
            }
            catch (Exception e)
            {
                // The loop goes on with the next module. Bindings that the failed one made before
                // the exception are not removed here.
                Log.Error(string.Format("Error installing {0} module. Exception details:\r\n{1}", installer.Name, e));
            }
        }
    }
}

/// <summary>Finds installer classes and puts the active ones in installation order.</summary>
public static class ModuleDiscovery
{
    /// <summary>
    /// Matched as case-sensitive text anywhere in the assembly's full name: "Korvane.Configs" and
    /// "My.Game.Core" pass, while an assembly named just "Game" does not, for want of the dot.
    /// </summary>
    private static readonly string[] ModuleMarks = ["Korvane", "Ostrega", "Game."];

    public static bool IsModuleAssembly(Assembly assembly)
    {
        var name = assembly.FullName ?? "";
        foreach (var mark in ModuleMarks)
        {
            if (name.Contains(mark, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>One instance of every marked public installer, in assembly order, then declaration order.</summary>
    public static List<IModuleInstaller> Discover(IEnumerable<Assembly> assemblies)
    {
        var found = new List<IModuleInstaller>();
        foreach (var assembly in assemblies)
        {
            if (!IsModuleAssembly(assembly))
            {
                continue;
            }

            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                Log.Error($"Some types of {assembly.GetName().Name} could not be loaded: {e.LoaderExceptions.FirstOrDefault()?.Message}");
                // Types that failed to load are null in this array; dropping them lets the
                // remaining types of the assembly still be searched.
                types = e.Types.Where(t => t != null).ToArray()!;
            }

            // GetTypes promises no order. Sorting by metadata token gives a repeatable one, which
            // matters because it decides between installers of equal priority.
            foreach (var type in types.OrderBy(t => t.MetadataToken))
            {
                // The attribute must be on the class itself: false leaves out inherited marks, so
                // a subclass of a marked installer is not picked up unless it is marked too.
                if (!type.IsVisible || type.IsAbstract || !typeof(IModuleInstaller).IsAssignableFrom(type)
                    || type.GetCustomAttribute<AutoInstalledModuleAttribute>(false) == null)
                {
                    continue;
                }

                try
                {
                    found.Add((IModuleInstaller)Activator.CreateInstance(type)!);
                }
                catch (Exception e)
                {
                    // Activator wraps an exception thrown by a constructor, so the inner one, when
                    // present, names the real cause.
                    Log.Error($"The installer {type.FullName} could not be created and is left out: {(e.InnerException ?? e).Message}");
                }
            }
        }

        return found;
    }

    /// <summary>The installers active in <paramref name="build"/>, by priority; equal priorities keep their order.</summary>
    public static List<IModuleInstaller> Order(IEnumerable<IModuleInstaller> installers, BuildType build) =>
        installers.Where(i => (i.SupportedBuildType & build) != 0).OrderBy(i => (int)i.Priority).ToList();
}

/// <summary>The active installers' start steps and names, in installation order.</summary>
public sealed class ContextInstallersHolder
{
    private readonly List<IModuleInitializer> logicInitializer;

    public ContextInstallersHolder(IEnumerable<IModuleInstaller> installers)
    {
        var list = installers.ToList();
        // OfType drops nulls, so a module without a start step, such as the configs module, is
        // skipped here but still appears in ActiveAddons.
        logicInitializer = list.Select(i => i.LogicInitializer).OfType<IModuleInitializer>().ToList();
        ActiveAddons = list.Select(i => i.Name).ToList();
    }

    /// <summary>A copy of the start steps.</summary>
    public List<IModuleInitializer> LogicInitializer => new(logicInitializer);

    public IReadOnlyList<string> ActiveAddons { get; }
}

/// <summary>Runs every module's start step; a failing one ends the start-up.</summary>
public sealed class StartModulesCommand : Command
{
    [Inject]
    public ContextInstallersHolder ContextInstallersHolder { get; set; } = null!;

    [Inject]
    public IInjectionBinder Binder { get; set; } = null!;

    public override void Execute()
    {
        // Runs in installation order, so a module's Prepare can rely on the modules before it
        // having been prepared.
        foreach (var initializer in ContextInstallersHolder.LogicInitializer)
        {
            try
            {
                Binder.Inject(initializer);
                initializer.Prepare();
            }
            catch (Exception)
            {
                Log.Error("<color=red>Error occured while starting game modules :( See the next error log for details</color>");
                // Rethrown so that the remaining initializers do not run. This is stricter than
                // installation, where a failing module is logged and the others go on.
                throw;
            }
        }
    }
}
