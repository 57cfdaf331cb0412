/*
 * Runs the real start-up, from the loader scene to the home screen, against a data folder on disk,
 * to check that progress survives a restart and that a broken levels order is survivable. Each Run
 * registers configs and templates, loads the loader scene and is then stepped frame by frame until
 * the first level is prepared. Tests drive it with signals and read the outcome from captured log
 * lines and the level provider. Runs share only the data folder, so one has to flush its save and
 * be disposed before the next begins.
 */
using System.Text;
using Engine;
using Engine.Injection;
using Game.Flow;
using Korvane.Configs;
using Korvane.Core;
using Korvane.Saves;
using Ostrega.Input;

namespace Game.LevelBased.Tests;

/// <summary>The whole start-up twice on one data folder: the level won in the first run is where the second starts.</summary>
public sealed class RestartTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps test instances out of each other's saves.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "level-restart-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may never have been created if a test failed early, and deleting a missing
        // folder would throw and hide that failure.
        if (Directory.Exists(dataDir))
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void The_level_number_won_in_one_run_is_loaded_by_the_next()
    {
        // The block ends the first run before the second is made, so the second can learn of the
        // win only from the disk.
        using (var first = new Run(dataDir))
        {
            first.StartUntilHome();
            // The space after the area id ends the match, so an id such as a10 would not pass for
            // a1.
            Assert.True(first.Logged("Loading level 1 with id: L1, area: a1 "));

            first.Dispatch<LevelStarted>();
            first.Dispatch<LevelCompleting>();
            first.Host.Step(2);
            first.Dispatch<LevelCompleted>();
            // The next level being loaded shows that the win was processed, so the save flushed
            // afterwards can hold level 2.
            Assert.True(first.Host.RunUntil(() => first.Logged("Loading level 2 with id: L2, area: a2 "), 20));
            // Writing goes on in worker threads, so without this wait the run could be disposed
            // before the file exists.
            first.FlushWrites();
            Assert.True(File.Exists(Path.Combine(dataDir, "save.dat")), first.AllLines);
        }

        Assert.True(File.Exists(Path.Combine(dataDir, "save.dat")));
        using var second = new Run(dataDir);
        second.StartUntilHome();
        Assert.True(second.Logged("<color=green>Loading level 2 with id: L2, area: a2 </color>"));
        // Proves that the second run did not load level 1 first and then move on.
        Assert.False(second.Logged("Loading level 1 "));
        Assert.Equal(2, second.Get<ILevelProvider>().CurrentLevelNumber);
    }

    [Fact]
    public void A_broken_levels_order_is_reported_at_start_up_and_the_game_goes_on_with_the_fallback()
    {
        // Start number 9 lies outside the three main levels, so the cycling rule cannot be
        // applied.
        using var run = new Run(dataDir, """{ "MainLevelsOrder": ["L1", "L2", "L3"], "CyclingEnabled": true, "CyclingStartNumber": 9 }""");
        run.StartUntilHome();

        Assert.True(run.Logged("<color=red>Invalid levels order in configuration: CyclingStartNumber 9 is outside 1..3: cycling stays on the last main level</color>"));
        // Level 7 is past the three mains, so staying on the last one gives L3. Cycling from 1
        // would give L1 instead, which makes 7 a number that tells the two rules apart.
        Assert.Equal("L3", run.Get<ILevelProvider>().GetLevelByNumber(7).Config.LevelId);
    }

    /// <summary>
    /// One start of the application. The constructor only prepares it and asks for the loader
    /// scene; StartUntilHome has to step the frames before Get or Dispatch can reach the main
    /// context.
    /// </summary>
    private sealed class Run : IDisposable
    {
        /// <summary>
        /// Guarded by a lock on itself, because log entries can arrive from worker threads while
        /// the test reads.
        /// </summary>
        private readonly List<string> lines = new();

        public Run(string dataDir, string order = """{ "MainLevelsOrder": ["L1", "L2", "L3"] }""")
        {
            Log.ConsoleEnabled = false;
            // Subscribed before the host exists, so its first log lines are captured too.
            Log.Written += Capture;
            Host = new HeadlessHost(0.02f, new RuntimeOptions { DataDir = dataDir });
            var resources = Host.Runtime.Resources;
            resources.Register(SerializationVersion.ResourcePath, new SerializationVersion());
            // The values are the same for every run, so the second run opens the save with the
            // settings it was written with.
            resources.Register(SaveKeySettings.ResourcePath, new SaveKeySettings
            {
                Password = Convert.ToBase64String(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray()),
                Salt = Convert.ToBase64String(new byte[] { 8, 7, 6, 5, 4, 3, 2, 1 }),
            });
            Config("levels_order", order);
            // Zero delays let the level changes follow the signals without waiting through extra
            // frames.
            Config("levels_settings", """{ "LevelLoadingDelay": 0, "LevelCompleteDelay": 0, "LevelFailDelay": 0 }""");
            Config("level_1", """[{ "LevelId": "L1", "AreaId": "a1" }, { "LevelId": "L2", "AreaId": "a2" }, { "LevelId": "L3", "AreaId": "a3" }]""");
            foreach (var area in new[] { "a1", "a2", "a3" })
            {
                // The loop variable is new in each pass, so each callback keeps its own area id
                // even when it runs later.
                resources.RegisterTemplate(TemplateArea.Folder + "/" + area, root =>
                {
                    root.AddComponent<TemplateArea>().AreaId = area;
                    root.AddComponent<TestLevelView>();
                });
            }

            IModuleInstaller[] installers =
            [
                new CoreInstaller(), new ConfigsModuleInstaller(), new SavesInstaller(), new GameFlowInstaller(),
                new InputInstaller(), new Korvane.Ui.UiInstaller(), new LevelBasedInstaller(), new GameStandIn(),
            ];
            var scenes = Host.Runtime.Scenes;
            scenes.Register(Scenes.Loader, _ =>
            {
                var obj = new SceneObject("AppRoot");
                // The object stays inactive while AppRoot is added, so that CreateContext is set
                // before the component is activated.
                obj.SetActive(false);
                obj.AddComponent<AppRoot>().CreateContext = r => new Korvane.Core.AppContext(r, installers, BuildType.Release);
                obj.SetActive(true);
                new SceneObject("Splash").AddComponent<SimpleSplash>();
            });
            scenes.Register(Scenes.Game, _ =>
            {
                new SceneObject("GameSceneChecker").AddComponent<GameSceneChecker>();
                new SceneObject("Level parent").AddComponent<TemplateLevelParent>();
                Korvane.Ui.WindowTemplates.CreateRoot();
            });
            // Everything the start-up reads is registered above this point; the scene load is what
            // sets it going.
            scenes.LoadSceneAsync(Scenes.Loader);

            // A local function, so the calls above can use it. It stores the JSON as a UTF-8 text
            // asset under the Configs folder.
            void Config(string key, string json) => resources.Register("Configs/" + key, new TextAsset(key, Encoding.UTF8.GetBytes(json)));
        }

        public HeadlessHost Host { get; }

        public string AllLines
        {
            get
            {
                lock (lines)
                {
                    return string.Join("\n", lines);
                }
            }
        }

        public T Get<T>() => Context.Main!.InjectionBinder.GetInstance<T>();

        public bool Logged(string text)
        {
            lock (lines)
            {
                return lines.Exists(l => l.Contains(text, StringComparison.Ordinal));
            }
        }

        /// <summary>Steps until the home screen; the save and config reads finish on worker threads, so frames wait for them.</summary>
        public void StartUntilHome()
        {
            var patience = System.Diagnostics.Stopwatch.StartNew();
            // The order of the conditions matters: Get dereferences Context.Main, so it may be
            // asked only once the context is known to exist.
            while (!(AppRoot.Inited && Context.Main != null && Get<ILevelStateProvider>().CurrentState == LevelState.Prepared))
            {
                // The limit is real time, not frames, because the wait is for worker threads. The
                // log so far goes into the message to show where start-up stopped.
                Assert.True(patience.Elapsed < TimeSpan.FromSeconds(30), "the home screen was never reached:\n" + AllLines);
                Host.Step();
                Thread.Sleep(1);
            }
        }

        public void Dispatch<T>()
            where T : Signal
        {
            // Posting and then stepping makes the signal fire inside a frame on the main thread,
            // and it has been dispatched when this method returns.
            Host.Runtime.MainThread.Post(_ => Get<T>().Dispatch(), null);
            Host.Step();
        }

        public void FlushWrites()
        {
            // A save asked for in this frame is made at the next late update.
            Host.Step(2);

            // The file is written and synced on worker threads: bounded by time as well as stepped, since a
            // thousand quick frames can pass before a loaded machine has done it.
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (WriteSaveCommand.PendingWrites > 0 && DateTime.UtcNow < until)
            {
                // Each pass waits for packing, gives the main thread a frame, then spins for at
                // most 5 ms so that a quick write ends the loop early.
                Assert.True(WriteSaveCommand.WaitForPacking(TimeSpan.FromSeconds(30)));
                Host.Step();
                SpinWait.SpinUntil(() => WriteSaveCommand.PendingWrites == 0, 5);
            }

            // The loop also ends on timeout, so this tells a finished write from one that ran out
            // of time.
            Assert.Equal(0, WriteSaveCommand.PendingWrites);
        }

        public void Dispose()
        {
            // The log event is static: a handler left on it would keep this run alive and collect
            // the next run's lines.
            Log.Written -= Capture;
            Host.Dispose();
        }

        private void Capture(LogEntry entry)
        {
            lock (lines)
            {
                lines.Add(entry.Message);
            }
        }
    }

    /// <summary>What the game module will do: show the current level once the game scene is there.</summary>
    private sealed class GameStandIn : ModuleInstaller
    {
        public override string Name => "Game.Pawmarch";

        protected override void ExecuteAfterBind()
        {
            InjectionBinder!.Bind<ILevelViewProvider>().To<LevelViewProvider<TestLevelView>>().ToSingleton();
            // Without an available interstitial, no advertisement comes between a won level and
            // the next one.
            InjectionBinder.Bind<Korvane.Advertising.IAdvertiser>().ToValue(new ScriptedAdvertiser { Interstitial = false });
            TestWindows.Register(InjectionBinder.GetInstance<GameRuntime>().Resources);
            // Ties the loading of the game scene to the switch to home, which StartUntilHome waits
            // for.
            CommandBinder!.Bind<GameSceneLoaded>().To<SignalWrapper<SwitchingToHome>>();
        }
    }
}
