/*
 * Gives the analytics service tests a complete environment and reads its results back. The
 * constructor prepares the log capture, folders, host, context and engine bindings; a test then
 * adds settings or content and calls Install, after which the facade and services can be fetched
 * from the binder. The helper properties and CloudLines read the log and event file afresh, so
 * they reflect what has happened up to the call.
 */
using Engine;
using Engine.Injection;
using Korvane.Analytics.Local;
using Korvane.Core;

namespace Korvane.Analytics.Tests;

/// <summary>
/// A headless runtime with its own data and content folders, a started context and the analytics modules
/// installed the way the application installs them (facade, then the service modules, then their start steps).
/// Settings are registered as resources before <see cref="Install"/>.
/// </summary>
internal sealed class ServiceWorld : IDisposable
{
    /// <summary>
    /// The random part keeps worlds apart, so tests never see each other's content or event files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "pawmarch-analytics-" + Guid.NewGuid().ToString("N"));

    public ServiceWorld()
    {
        // Capturing starts before the host and context are created, so their messages are recorded
        // as well.
        Log = new LogCapture();
        Directory.CreateDirectory(ContentDir);
        Host = new HeadlessHost(0.02f, new RuntimeOptions { ContentRoot = ContentDir, DataDir = DataDir });
        SettingsResources.EnsureInstalled(Host.Runtime.Resources);
        Routiner = new SceneObject("Root").AddComponent<RoutinerContextView>();
        Context = new Context(Routiner).Start();
        // The engine's own bindings go in before Install, because the modules are bound to and
        // injected from this same binder.
        Binder.Bind<IRoutineProvider>().ToValue(Routiner);
        EngineServices.Bind(Binder, Host.Runtime);
    }

    public LogCapture Log { get; }

    public HeadlessHost Host { get; }

    public RoutinerContextView Routiner { get; }

    public Context Context { get; }

    public IInjectionBinder Binder => Context.InjectionBinder;

    public string ContentDir => Path.Combine(root, "content");

    public string DataDir => Path.Combine(root, "data");

    public string AnalyticsDir => Path.Combine(DataDir, "analytics");

    /// <summary>
    /// Usable after Install, which binds the facade; the cast gives tests the concrete class with
    /// its Platforms and TestLab.
    /// </summary>
    public Analytics Analytics => (Analytics)Binder.GetInstance<IAnalytics>();

    public T Get<T>() => Binder.GetInstance<T>();

    public void Register(string path, object value) => Host.Runtime.Resources.Register(path, value);

    public void WriteContent(string relativePath, string text)
    {
        var file = Path.Combine(ContentDir, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>Verifies, binds and starts the analytics modules; returns the start steps.</summary>
    public IReadOnlyList<IModuleInitializer> Install(bool debugLog = false)
    {
        // The order of this list is the order of verifying, binding and starting. The facade comes
        // first because the service modules register their platforms with it, and tests rely on
        // the resulting platform order.
        var installers = new List<ModuleInstaller> { new AnalyticsInstaller() };
        if (debugLog)
        {
            installers.Add(new DebugLogAnalyticsInstaller());
        }

        installers.Add(new AnalyticsSocialPlatformInstaller());
        installers.Add(new AnalyticsAttributionPlatformInstaller());
        installers.Add(new CloudAnalyticsInstaller());
        // Verification finishes for all modules before any is bound, so a failed one stops the
        // test with its name as the message and nothing half installed.
        foreach (var installer in installers)
        {
            Assert.True(installer.Verify().Vefified, installer.Name);
        }

        foreach (var installer in installers)
        {
            installer.ExecuteAfterBind(Binder, Context.CommandBinder);
        }

        // Modules without a start step drop out here, since OfType skips null.
        var initializers = installers.Select(i => i.LogicInitializer).OfType<IModuleInitializer>().ToList();
        foreach (var initializer in initializers)
        {
            // Injection must come first, so that the step has its dependencies when Prepare runs.
            Binder.Inject(initializer);
            initializer.Prepare();
        }

        return initializers;
    }

    public IReadOnlyList<string> Warnings => Log.At(LogLevel.Warning).Select(e => e.Message).ToList();

    public bool Logged(string text) => Log.Messages.Any(m => m.Contains(text, StringComparison.Ordinal));

    /// <summary>The JSON lines of the cloud event file so far.</summary>
    public List<Newtonsoft.Json.Linq.JObject> CloudLines()
    {
        var path = ((LocalCloudAnalytics)Get<ICloudAnalyticsSdk>()).EventFilePath;
        // A missing file gives an empty list, so a test that expects no events needs no special
        // case.
        return File.Exists(path) ? File.ReadAllLines(path).Select(Parse).ToList() : [];
    }

    /// <summary>A JSON line as written: times stay text.</summary>
    public static Newtonsoft.Json.Linq.JObject Parse(string line)
    {
        // Json.NET would otherwise turn text that looks like a date into a date value, and tests
        // could not check how the time was written.
        using var reader = new Newtonsoft.Json.JsonTextReader(new StringReader(line)) { DateParseHandling = Newtonsoft.Json.DateParseHandling.None };
        return Newtonsoft.Json.Linq.JObject.Load(reader);
    }

    public void Dispose()
    {
        // The host is shut down before its data folder is deleted, and the log capture outlives it
        // to record the shutdown.
        Host.Dispose();
        Log.Dispose();
        try
        {
            // A failed delete that raises an IOException is ignored, so a file still in use leaves
            // the folder behind without failing the test.
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
