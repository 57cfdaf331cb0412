/*
 * Exercises the start-up and scene flow in a World, whose host the tests step frame by frame. Most
 * tests call Start to install the flow module with a test module that binds a short command
 * sequence to a signal, and then Dispatch that signal. Commands and callbacks write to the shared
 * journal, so its content and order show what ran and where a sequence was held. Record usually
 * stands last in a sequence, and its entry proves that the steps before it let go.
 */
using Engine;
using Engine.Injection;
using Game.Flow;

namespace Korvane.Core.Tests;

public sealed class FlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the world and the journal start fresh and
    /// Dispose ends them after each one.
    /// </summary>
    private readonly World world = new();
    private readonly List<string> journal = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_start_up_road_goes_from_the_splash_to_the_announced_game_scene()
    {
        var announced = 0;
        world.DefineScenes([new CoreInstaller(), new GameFlowInstaller()]);
        world.Runtime.Scenes.LoadSceneAsync(Scenes.Splash);

        // Context.Main and its binder are read only once the root is initialised, yet the listener
        // must be added before the game scene is announced, or the count stays at zero.
        Assert.True(world.Host.RunUntil(() => AppRoot.Inited, 10));
        var binder = Context.Main!.InjectionBinder;
        binder.GetInstance<GameSceneLoaded>().AddListener(() => announced++);
        var splash = SceneObject.FindObjectOfType<RecordingSplash>(includeInactive: true)!;
        Assert.True(world.Host.RunUntil(() => announced > 0 && splash.Removals > 0, 300));

        Assert.Contains("<color=green>Active modules ordered by priority: Korvane.Core, Game.Flow</color>", world.Messages(LogLevel.Information));
        Assert.Equal(new[] { Scenes.Loader, Scenes.Game }, SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.Equal(Scenes.Game, SceneManager.ActiveScene!.Name);
        // The splash goes exactly once, and only when the game scene is already loaded.
        Assert.Equal((1, true), (splash.Removals, splash.GameLoadedAtRemoval));
        Assert.False(splash.SceneObject.ActiveSelf);
        Assert.True(binder.GetInstance<GameStartedAwaiter>().GameStarted);
        Assert.Empty(world.Messages(LogLevel.Error).Concat(world.Messages(LogLevel.Exception)));
    }

    [Fact]
    public void Switching_to_the_game_reloads_it_and_keeps_the_loader_and_splash_scenes()
    {
        var builds = 0;
        world.Runtime.Scenes.Register(Scenes.Loader, _ => { });
        world.Runtime.Scenes.Register(Scenes.Splash, _ => { });
        // Only this builder counts, so builds tells how often the game scene was made.
        world.Runtime.Scenes.Register(Scenes.Game, _ => builds++);
        world.Runtime.Scenes.Register("Other", _ => { });
        // Loaded additively, so that all four scenes are open together before the switch.
        foreach (var name in new[] { Scenes.Loader, Scenes.Splash, Scenes.Game, "Other" })
        {
            world.Runtime.Scenes.LoadSceneAsync(name, LoadSceneMode.Additive);
        }

        var context = Start(commands => commands.Bind<Go>().To<SwitchToGameCommand>().To<Record>());
        Dispatch<Go>(context);
        Assert.True(world.Host.RunUntil(() => journal.Count > 0, 120));

        // One build comes from the loop above and one from the command, which proves a reload;
        // "Other" is closed while the loader and splash stay.
        Assert.Equal(2, builds);
        Assert.Equal(new[] { Scenes.Loader, Scenes.Splash, Scenes.Game }, SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.Equal(Scenes.Game, SceneManager.ActiveScene!.Name);
    }

    [Fact]
    public void Switching_to_a_scene_that_does_not_exist_fails_the_command_instead_of_waiting_for_ever()
    {
        // No scene is registered in this test, so the switch has no target.
        var context = Start(commands => commands.Bind<Go>().To<SwitchToGameCommand>().To<Record>());

        Dispatch<Go>(context);
        world.Host.Step(5);

        // The failed command ends the sequence, so Record never runs.
        Assert.Empty(journal);
        Assert.Contains(world.Messages(LogLevel.Error), m => m.Contains("the scene \"Game\" is not defined", StringComparison.Ordinal));
    }

    [Fact]
    public void Actions_wait_for_the_game_scene_once_and_run_at_once_afterwards()
    {
        var context = Start(_ => { });
        var awaiter = context.InjectionBinder.GetInstance<GameStartedAwaiter>();
        awaiter.ExecuteAfterGameStarted(() => journal.Add("before"));
        Assert.Empty(journal);

        Dispatch<GameSceneLoaded>(context);
        // The second dispatch checks that a waiting action is dropped after its first run:
        // "before" must appear only once.
        Dispatch<GameSceneLoaded>(context);
        // The game has started by now, so the action runs inside this call, with no further signal
        // or frame.
        awaiter.ExecuteAfterGameStarted(() => journal.Add("after"));

        Assert.Equal(new[] { "before", "after" }, journal);
    }

    [Fact]
    public void Removing_the_splash_holds_the_sequence_until_the_view_reports_completion()
    {
        var view = new SceneObject("splash").AddComponent<SlowSplash>();
        var context = Start(commands => commands.Bind<Go>().To<InitSplashCommand>().To<RemoveSplashCommand>().To<Record>());

        Dispatch<Go>(context);
        Assert.Empty(journal);
        Assert.Equal(0.9f, view.Duration);

        // Calling the stored callback resumes the sequence at once: Record runs without a frame
        // being stepped.
        view.Complete!();
        Assert.Equal(new[] { "record" }, journal);
    }

    [Fact]
    public void A_held_command_of_a_wrapped_signal_does_not_hold_the_wrappers_sequence()
    {
        var context = Start(commands =>
        {
            // The wrapper dispatches Inner as one step of this sequence and doesn't wait for the
            // commands bound to Inner.
            commands.Bind<Go>().To<SignalWrapper<Inner>>().To<Record>();
            commands.Bind<Inner>().To<HoldForever>();
        });
        context.InjectionBinder.GetInstance<Inner>().AddListener(() => journal.Add("inner listener"));

        Dispatch<Go>(context);

        // Shows the order too: the commands of Inner run before its listeners, and Record follows
        // although HoldForever never lets go.
        Assert.Equal(new[] { "held", "inner listener", "record" }, journal);
    }

    [Fact]
    public void Waiting_a_frame_holds_the_sequence_for_one_frame()
    {
        var context = Start(commands => commands.Bind<Go>().To<WaitFrameCommand>().To<Record>());

        Dispatch<Go>(context);
        Assert.Empty(journal);

        world.Host.Step();
        Assert.Equal(new[] { "record" }, journal);
    }

    [Fact]
    public void A_scene_started_on_its_own_restarts_from_the_splash()
    {
        world.Runtime.Scenes.Register(Scenes.Splash, _ => { });
        // No app root is started here, so the StartSceneLoader in this scene must log a warning
        // and load the splash, which replaces "Level".
        world.Runtime.Scenes.Register("Level", _ => new SceneObject("loader").AddComponent<StartSceneLoader>());
        world.Runtime.Scenes.LoadSceneAsync("Level");
        world.Host.Step(2);

        Assert.Contains("AppRoot has not initialized yet, loading Splash", world.Messages(LogLevel.Warning));
        Assert.Equal(new[] { Scenes.Splash }, SceneManager.LoadedScenes.Select(s => s.Name));
    }

    /// <summary>
    /// Starts an app root with the flow module and a test module whose OnBind puts the journal into
    /// the binder, for injected commands to write to, and then adds the test's own bindings.
    /// </summary>
    private Context Start(Action<ICommandBinder> bind)
    {
        var installer = new TestInstaller("Flow.Test")
        {
            OnBind = (binder, commands) =>
            {
                binder.Bind<List<string>>().ToValue(journal);
                // Drops what is bound to StartApp, so that starting the app doesn't run a start-up
                // sequence and only the test's own signals move the flow.
                commands.Unbind(typeof(StartApp));
                bind(commands);
            },
        };
        var root = world.StartApp(new GameFlowInstaller(), installer);
        return root.AppContext!;
    }

    /// <summary>
    /// Commands run inside this call up to the first one that holds, so tests can check the journal
    /// right after it.
    /// </summary>
    private static void Dispatch<T>(Context context)
        where T : Signal => context.InjectionBinder.GetInstance<T>().Dispatch();

    public sealed class Go : Signal
    {
    }

    public sealed class Inner : Signal
    {
    }

    public sealed class Record : Command
    {
        [Inject]
        public List<string> Journal { get; set; } = null!;

        public override void Execute() => Journal.Add("record");
    }

    public sealed class HoldForever : Command
    {
        [Inject]
        public List<string> Journal { get; set; } = null!;

        public override void Execute()
        {
            Journal.Add("held");
            // Nothing releases this command, so its sequence stays held for good.
            Retain();
        }
    }

    /// <summary>
    /// Finishes showing at once but keeps the removal callback uncalled, so a sequence can be held
    /// only at the removal and the test picks the moment it goes on.
    /// </summary>
    public sealed class SlowSplash : SplashView
    {
        public Action? Complete { get; private set; }

        public float Duration { get; private set; }

        public override void Init()
        {
        }

        public override void Show(Action onComplete, float duration) => onComplete();

        public override void Remove(Action onComplete, float duration)
        {
            Duration = duration;
            Complete = onComplete;
        }
    }
}
