/*
 * Commands for the start-up sequence and for changing scenes. A command that finishes later calls
 * Retain, starts a routine or hands out a callback, and calls Release when the work is done; one
 * that does not retain is complete when Execute returns. SwitchSceneCommand holds the shared
 * unload-and-load routine, and its subclasses choose the scene and whether the sequence waits for
 * it.
 */
using System.Collections;
using Engine;
using Engine.Injection;
using Korvane.Core;

namespace Game.Flow;

public sealed class InitSplashCommand : Command
{
    [Inject]
    public ISplash Splash { get; set; } = null!;

    public override void Execute() => Splash.Init();
}

/// <summary>Holds the sequence until the splash view reports it is gone.</summary>
public sealed class RemoveSplashCommand : Command
{
    [Inject]
    public ISplash Splash { get; set; } = null!;

    public override void Execute()
    {
        // Retain has to come first: without a live view, Splash.Remove calls Release before it
        // returns.
        Retain();
        Splash.Remove(Release, 0.9f);
    }
}

/// <summary>
/// Unloads every scene but the loader and splash scenes, loads <see cref="Scene"/> on top and makes it active.
/// </summary>
public abstract class SwitchSceneCommand : Command
{
    [Inject]
    public IRoutineProvider RoutineProvider { get; set; } = null!;

    [Inject]
    public SceneSystem SceneSystem { get; set; } = null!;

    public abstract string Scene { get; }

    public virtual bool BlockExecution => true;

    public override void Execute()
    {
        if (!SceneSystem.IsDefined(Scene))
        {
            // Checked before Retain and before the routine starts, so an undefined scene name
            // fails without unloading anything.
            Fail($"the scene \"{Scene}\" is not defined");
            return;
        }

        if (BlockExecution)
        {
            Retain();
        }

        RoutineProvider.StartRoutine(Switch());
    }

    private IEnumerator Switch()
    {
        // The names are copied first because unloading changes the set of loaded scenes during the
        // loop. The target scene is not exempt: if Game is already loaded, it is unloaded and
        // loaded afresh.
        foreach (var name in SceneManager.LoadedScenes.Select(s => s.Name).ToArray())
        {
            if (name is Scenes.Loader or Scenes.Splash)
            {
                continue;
            }

            if (SceneManager.UnloadSceneAsync(name) is { } unload)
            {
                yield return unload;
            }
        }

        // Additive, since a single load would drop the loader and splash scenes that the loop has
        // just kept.
        var load = SceneManager.LoadSceneAsync(Scene, LoadSceneMode.Additive);
        while (!load.IsDone)
        {
            yield return new WaitForSeconds(0.1f);
        }

        if (SceneManager.GetSceneByName(Scene) is { } loaded)
        {
            SceneManager.SetActiveScene(loaded);
        }

        // Pairs with the Retain in Execute, so an override of BlockExecution must return the same
        // value throughout a run.
        if (BlockExecution)
        {
            Release();
        }
    }
}

public sealed class SwitchToGameCommand : SwitchSceneCommand
{
    public override string Scene => Scenes.Game;
}

/// <summary>Starts loading the game scene and lets the sequence go on while it loads.</summary>
public sealed class StartGameSceneLoadingCommand : SwitchSceneCommand
{
    public override string Scene => Scenes.Game;

    public override bool BlockExecution => false;
}

public sealed class UnloadGameSceneCommand : Command
{
    [Inject]
    public IRoutineProvider RoutineProvider { get; set; } = null!;

    public override void Execute()
    {
        var unload = SceneManager.UnloadSceneAsync(Scenes.Game);
        // With no unload to wait for, leaving before Retain completes the command at once; a
        // retained one would have no routine to release it.
        if (unload == null)
        {
            return;
        }

        Retain();
        RoutineProvider.StartRoutine(WaitFor(unload));
    }

    private IEnumerator WaitFor(AsyncOperation unload)
    {
        yield return unload;
        Release();
    }
}

/// <summary>Holds the sequence for one frame.</summary>
public sealed class WaitFrameCommand : Command
{
    [Inject]
    public IRoutineProvider Routiner { get; set; } = null!;

    public override void Execute()
    {
        Retain();
        Routiner.StartRoutine(WaitOne());
    }

    private IEnumerator WaitOne()
    {
        yield return null;
        Release();
    }
}

/// <summary>Dispatches signal <typeparamref name="T"/>; completes when the dispatch returns.</summary>
public sealed class SignalWrapper<T> : Command
    where T : Signal
{
    [Inject]
    public T Signal { get; set; } = null!;

    public override void Execute() => Signal.Dispatch();
}
