using Engine;
using Engine.Injection;
using Game.Flow;
using Korvane.Analytics;
using Korvane.Core;

namespace Game.Analytics;

/// <summary>The game's analytics: level, advertisement and frame-time events.</summary>
[AutoInstalledModule]
public sealed class GameAnalyticsInstaller : ModuleInstaller
{
    public override string Name => "Game.Analytics";

    public override Priority Priority => Priority.High;

    public override IModuleInitializer? LogicInitializer => new Initializer();

    protected override void ExecuteAfterBind()
    {
        base.ExecuteAfterBind();
        CommandBinder!.Bind<FPSCounterSignal>();
        InjectionBinder!.Bind<AnalyticEventsRouter>().To<GameAnalyticsEventRouter>().ToSingleton();
        InjectionBinder.Bind<PerformanceEventsRouter>().ToSingleton();
        InjectionBinder.Bind<AdOutcomeEventsRouter>().ToSingleton();
    }

    /// <summary>Makes the routers, which subscribes them, and puts the frame-time counter into the game scene.</summary>
    public sealed class Initializer : IModuleInitializer
    {
        public const string CounterName = "FPSCounter";

        [Inject]
        public AnalyticEventsRouter GameEventsRouter { get; set; } = null!;

        [Inject]
        public PerformanceEventsRouter PerformanceEventsRouter { get; set; } = null!;

        [Inject]
        public AdOutcomeEventsRouter AdOutcomeEventsRouter { get; set; } = null!;

        [Inject]
        public GameSceneLoaded GameSceneLoaded { get; set; } = null!;

        public void Prepare() => GameSceneLoaded.AddListener(AddCounter);

        // The counter lives with the game scene, made when it loads (the active scene then).
        private static void AddCounter()
        {
            if (SceneObject.FindObjectOfType<FPSCounter>() == null)
            {
                new SceneObject(CounterName).AddComponent<FPSCounter>();
            }
        }
    }
}
