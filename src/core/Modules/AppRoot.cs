using Engine;

namespace Korvane.Core;

/// <summary>The root of the loader scene: owns the application context and is the frame scheduler.</summary>
public class AppRoot : RoutinerContextView
{
    /// <summary>True once the running game's context has been created.</summary>
    public static bool Inited
    {
        get => GameState.Find<RunFacts>()?.Inited ?? false;
        set => GameState.Of(RunFacts.Make).Inited = value;
    }

    /// <summary>The build the running game runs as: release unless started as a debug build.</summary>
    public static BuildType RunningBuild
    {
        get => GameState.Find<RunFacts>()?.Build ?? BuildType.Release;
        set => GameState.Of(RunFacts.Make).Build = value;
    }

    public AppContext? AppContext => Context as AppContext;

    /// <summary>Makes the context; tests give their own installers here.</summary>
    public Func<AppRoot, AppContext> CreateContext { get; set; } = static root => new AppContext(root);

    protected override void Start()
    {
        var facts = SceneObject.Runtime.GetService(static _ => RunFacts.Make());
        if (facts.Running is { IsDestroyed: false } other && other != this)
        {
            // One context per run: a second loader scene must not install every module again.
            Log.Warning($"An application root is already running on '{other.Name}'; '{Name}' is removed");
            SceneObject.Destroy(SceneObject);
            return;
        }

        facts.Running = this;
        Time.RunInBackground = true;
        Time.TargetFrameRate = 60;
        SceneObject.DontDestroyOnLoad(SceneObject);
        AsyncTools.Initialize(SceneObject.Runtime);
        NextFrameHelper.Initialize(SceneObject.Runtime);
        var context = CreateContext(this);
        Context = context;
        facts.Inited = true;
        context.Start();
    }

    // One game's facts: whether its context exists, its build and its root.
    private sealed class RunFacts
    {
        public bool Inited;
        public BuildType Build = BuildType.Release;
        public AppRoot? Running;

        public static RunFacts Make() => new();
    }
}
