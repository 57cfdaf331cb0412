using Engine;

namespace Korvane.Core;

/// <summary>The root of the loader scene: owns the application context and is the frame scheduler.</summary>
public class AppRoot : RoutinerContextView
{
    /// <summary>True once the context has been created.</summary>
    public static bool Inited { get; set; }

    /// <summary>The build this process runs as: release unless started as a debug build.</summary>
    public static BuildType RunningBuild { get; set; } = BuildType.Release;

    public AppContext? AppContext => Context as AppContext;

    /// <summary>Makes the context; tests give their own installers here.</summary>
    public Func<AppRoot, AppContext> CreateContext { get; set; } = static root => new AppContext(root);

    private static AppRoot? running;

    protected override void Start()
    {
        if (running is { IsDestroyed: false } other && other != this && other.SceneObject.Runtime == SceneObject.Runtime)
        {
            // One context per run: a second loader scene must not install every module again.
            Log.Warning($"An application root is already running on '{other.Name}'; '{Name}' is removed");
            SceneObject.Destroy(SceneObject);
            return;
        }

        running = this;
        Time.RunInBackground = true;
        Time.TargetFrameRate = 60;
        SceneObject.DontDestroyOnLoad(SceneObject);
        AsyncTools.Initialize(SceneObject.Runtime);
        NextFrameHelper.Initialize(SceneObject.Runtime);
        var context = CreateContext(this);
        Context = context;
        Inited = true;
        context.Start();
    }
}
