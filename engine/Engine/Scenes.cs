namespace Engine;

/// <summary>An engine operation (a scene load or unload) that completes on a later frame.</summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? completed;

    public bool IsDone { get; private set; }

    public float Progress { get; protected set; }

    /// <summary>Called once when the operation completes; at once if it already has.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
            }
            else
            {
                completed += value;
            }
        }

        remove => completed -= value;
    }

    /// <summary>The operation as a task, for async code on the main thread.</summary>
    public Task AsTask()
    {
        if (IsDone)
        {
            return Task.CompletedTask;
        }

        var source = new TaskCompletionSource();
        Completed += _ => source.TrySetResult();
        return source.Task;
    }

    protected internal void Complete()
    {
        if (IsDone)
        {
            return;
        }

        Progress = 1f;
        IsDone = true;
        var callbacks = completed;
        completed = null;
        callbacks?.Invoke(this);
    }
}

public enum LoadSceneMode
{
    /// <summary>Replace every loaded scene.</summary>
    Single,

    /// <summary>Load beside the loaded scenes.</summary>
    Additive,
}

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => roots;

    public override string ToString() => Name;

    internal void AddRoot(SceneObject obj)
    {
        roots.Add(obj);
        obj.SetSceneRoot(this);
    }

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (roots.Remove(obj))
        {
            roots.Insert(Math.Clamp(index, 0, roots.Count), obj);
        }
    }
}

/// <summary>The scenes of a runtime: named definitions built by code, loaded and unloaded on later frames.</summary>
public sealed class SceneSystem
{
    private readonly GameRuntime runtime;
    private readonly Dictionary<string, Action<Scene>> definitions = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = new();
    private readonly Queue<(string Name, bool Load, LoadSceneMode Mode, AsyncOperation Operation)> queue = new();
    private Scene? active;
    private Scene? building;

    internal SceneSystem(GameRuntime runtime)
    {
        this.runtime = runtime;
        Persistent = new Scene("DontDestroyOnLoad") { IsLoaded = true };
    }

    /// <summary>Holds the objects kept across scene loads; not among <see cref="LoadedScenes"/>.</summary>
    public Scene Persistent { get; }

    public IReadOnlyList<Scene> LoadedScenes => loaded;

    public Scene? ActiveScene => active;

    public bool IsDefined(string name) => definitions.ContainsKey(name);

    public void Register(string name, Action<Scene> build) => definitions[name] = build;

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in loaded)
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        return null;
    }

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || !loaded.Contains(scene))
        {
            return false;
        }

        active = scene;
        return true;
    }

    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!definitions.ContainsKey(name))
        {
            throw new ArgumentException($"Scene '{name}' is not defined.", nameof(name));
        }

        var op = new AsyncOperation();
        queue.Enqueue((name, true, mode, op));
        return op;
    }

    /// <summary>Unloads a loaded scene on the next frame; null when no scene of that name is loaded.</summary>
    public AsyncOperation? UnloadSceneAsync(string name)
    {
        if (GetSceneByName(name) == null)
        {
            return null;
        }

        var op = new AsyncOperation();
        queue.Enqueue((name, false, LoadSceneMode.Additive, op));
        return op;
    }

    /// <summary>Every scene whose objects are alive, the persistent one included.</summary>
    public IEnumerable<Scene> AllScenes()
    {
        foreach (var s in loaded)
        {
            yield return s;
        }

        yield return Persistent;
    }

    internal Scene SceneForNewObjects()
    {
        if (building != null)
        {
            return building;
        }

        if (active != null)
        {
            return active;
        }

        // Objects made before any scene is loaded (tests, tools) get a scene of their own.
        var scene = new Scene("Untitled") { IsLoaded = true };
        loaded.Add(scene);
        active = scene;
        return scene;
    }

    // Runs the queued loads and unloads; called once at the start of a frame.
    internal void ProcessQueue()
    {
        var n = queue.Count;
        for (var i = 0; i < n; i++)
        {
            var (name, load, mode, op) = queue.Dequeue();
            if (load)
            {
                Load(name, mode);
            }
            else
            {
                Unload(name);
            }

            op.Complete();
        }
    }

    private void Load(string name, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in loaded.ToArray())
            {
                Unload(s.Name);
            }
        }

        var scene = new Scene(name) { IsLoaded = true };
        loaded.Add(scene);
        active ??= scene;
        if (mode == LoadSceneMode.Single)
        {
            active = scene;
        }

        var previous = building;
        building = scene;
        try
        {
            definitions[name](scene);
        }
        catch (Exception e)
        {
            Log.Exception($"Building scene '{name}' failed", e);
        }
        finally
        {
            building = previous;
        }
    }

    private void Unload(string name)
    {
        var scene = GetSceneByName(name);
        if (scene == null)
        {
            return;
        }

        foreach (var root in scene.RootObjects.ToArray())
        {
            runtime.DestroyNow(root);
        }

        scene.IsLoaded = false;
        loaded.Remove(scene);
        runtime.TrimAfterFrame();
        if (active == scene)
        {
            active = loaded.Count > 0 ? loaded[0] : null;
        }
    }
}

/// <summary>Scene operations of the running game.</summary>
public static class SceneManager
{
    private static SceneSystem S => GameRuntime.Current.Scenes;

    public static Scene? ActiveScene => S.ActiveScene;

    public static IReadOnlyList<Scene> LoadedScenes => S.LoadedScenes;

    public static int SceneCount => S.LoadedScenes.Count;

    public static void Register(string name, Action<Scene> build) => S.Register(name, build);

    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadSceneAsync(name, mode);

    public static AsyncOperation? UnloadSceneAsync(string name) => S.UnloadSceneAsync(name);

    public static Scene? GetSceneByName(string name) => S.GetSceneByName(name);

    public static bool SetActiveScene(Scene scene) => S.SetActiveScene(scene);
}
