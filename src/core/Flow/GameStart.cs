using System.Collections;
using Engine;
using Engine.Injection;
using Korvane.Core;

namespace Game.Flow;

/// <summary>The game scene has started.</summary>
public sealed class GameSceneLoaded : Signal
{
}

/// <summary>Runs actions once the game scene has been announced (at once when it already has).</summary>
public sealed class GameStartedAwaiter
{
    private readonly List<Action> actions = new();
    private bool gameStarted;

    [Inject]
    public GameSceneLoaded GameSceneLoaded { get; set; } = null!;

    public bool GameStarted => gameStarted;

    [PostConstruct]
    public void Prepare() => GameSceneLoaded.AddListener(OnGameSceneLoaded);

    public void ExecuteAfterGameStarted(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (gameStarted)
        {
            action();
        }
        else
        {
            actions.Add(action);
        }
    }

    private void OnGameSceneLoaded()
    {
        gameStarted = true;

        // Taken out first so an action that queues another runs it at once instead of losing it.
        var queued = actions.ToArray();
        actions.Clear();
        foreach (var action in queued)
        {
            action();
        }
    }
}

/// <summary>Placed in the game scene: makes it active and announces it one frame after it starts.</summary>
public sealed class GameSceneChecker : View
{
    [Inject]
    public GameSceneLoaded GameSceneLoaded { get; set; } = null!;

    protected override void Start()
    {
        if (SceneManager.GetSceneByName(Scenes.Game) is { } game)
        {
            SceneManager.SetActiveScene(game);
        }

        StartRoutine(AnnounceNextFrame());
    }

    private IEnumerator AnnounceNextFrame()
    {
        yield return null;
        if (GameSceneLoaded == null)
        {
            Log.Error("The game scene started without an application context; GameSceneLoaded is not dispatched");
            yield break;
        }

        Log.Info("<color=green>Game scene loaded</color>");
        GameSceneLoaded.Dispatch();
    }
}

/// <summary>Lets any scene be started on its own: without a context it restarts from the first scene.</summary>
public sealed class StartSceneLoader : Component
{
    public string defaultSceneToLoad = Scenes.Splash;

    protected override void Awake()
    {
        if (AppRoot.Inited)
        {
            return;
        }

        Log.Warning("AppRoot has not initialized yet, loading " + defaultSceneToLoad);
        SceneManager.LoadSceneAsync(defaultSceneToLoad, LoadSceneMode.Single);
    }
}

/// <summary>The first scene: loads the loader scene on top, then unloads itself.</summary>
public sealed class InitialSplash : Component
{
    // The first scene is up: the main thread's waits can be set up now.
    protected override void Awake()
    {
        AsyncTools.Initialize(SceneObject.Runtime);
        NextFrameHelper.Initialize(SceneObject.Runtime);
    }

    protected override void Start() => StartRoutine(LoadLoader());

    private static IEnumerator LoadLoader()
    {
        yield return null;
        yield return SceneManager.LoadSceneAsync(Scenes.Loader, LoadSceneMode.Additive);
        SceneManager.UnloadSceneAsync(Scenes.Splash);
    }
}
