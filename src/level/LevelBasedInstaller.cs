using Engine.Injection;
using Game.Flow;
using Korvane.Core;
using Korvane.Ui;
using Ostrega.Input;

namespace Game.LevelBased;

/// <summary>The level framework: level services, and a command sequence for each level signal.</summary>
[AutoInstalledModule]
public class LevelBasedInstaller : ModuleInstaller
{
    public override string Name => "Game.LevelBased";

    public override IModuleInitializer? LogicInitializer => new Initializer();

    protected override void ExecuteAfterBind()
    {
        var injection = InjectionBinder!;
        injection.Bind<ILevelBuilder>().To<TemplateLevelBuilder>().ToSingleton();
        injection.Bind<ILevelProvider>().To<LevelProvider>().ToSingleton();
        injection.Bind<ILevelConfigProvider>().To<LevelConfigProvider>().ToSingleton();
        injection.Bind<ILevelsValidator>().To<TemplateLevelsValidator>().ToSingleton();
        injection.Bind<ILevelStateProvider>().To<LevelStateTracker>().ToSingleton();
        injection.Bind<ITimeCounterController>().To<TimeCounterController>().ToSingleton();
        BindSequences(CommandBinder!);
    }

    // Each sequence is a table of places (LevelSequences.cs): the level framework fills its flow, its windows, its
    // advertisements and the revive; the game fills the camera places. Signals without commands are still bound,
    // as container signals.
    private static void BindSequences(ICommandBinder commands)
    {
        commands.Bind<SwitchingToHome>()
            .Fill<PrepareCurrentLevelCommand>(SwitchingToHomeStep.PrepareLevel)
            .Fill<WindowCreationWrapper<HomeWindow>>(SwitchingToHomeStep.OpenHomeWindow);
        commands.Bind<PrepareLevel>()
            .Fill<LoadLevelCommand>(PrepareLevelStep.LoadLevel)
            .Fill<PrepareLevelViewCommand>(PrepareLevelStep.PrepareLevelView);
        commands.Bind<LevelReadyToStart>();
        commands.Bind<SkippingHome>()
            .Fill<PrepareCurrentLevelCommand>(SkippingHomeStep.PrepareLevel)
            .Fill<SignalWrapper<SwitchingToGame>>(SkippingHomeStep.SwitchToGame);
        commands.Bind<SwitchingToGame>()
            .Fill<WaitFrameCommand>(SwitchingToGameStep.WaitFrame)
            .Fill<SignalWrapper<LevelStarted>>(SwitchingToGameStep.StartLevel);
        commands.Bind<LevelStarted>().Fill<WindowCreationWrapper<GameWindow>>(LevelStartedStep.OpenGameWindow);
        commands.Bind<LevelCompleting>()
            .Fill<SignalWrapper<LevelEnding>>(LevelCompletingStep.EndLevel)
            .Fill<WaitAfterLevelCompletingCommand>(LevelCompletingStep.WaitCompleteDelay)
            .Fill<WindowCreationWrapper<LevelCompletedWindow>>(LevelCompletingStep.OpenCompletedWindow);
        commands.Bind<LevelCompleted>()
            .Fill<MoveToNextLevelCommand>(LevelCompletedStep.MoveToNextLevel)
            .Fill<ShowLevelCompletedAdCommand>(LevelCompletedStep.ShowAdvertisement)
            .Fill<SignalWrapper<LevelEnded>>(LevelCompletedStep.LevelEnded)
            .Fill<SignalWrapper<SwitchingToHome>>(LevelCompletedStep.SwitchToHome);
        commands.Bind<ProcessFail>()
            .Fill<ReviveCommand>(ProcessFailStep.Revive)
            .Fill<SignalWrapper<LevelFailing>>(ProcessFailStep.FailLevel);
        commands.Bind<LevelFailing>()
            .Fill<SignalWrapper<LevelEnding>>(LevelFailingStep.EndLevel)
            .Fill<WaitBeforeLevelFailedCommand>(LevelFailingStep.WaitFailDelay)
            .Fill<WindowCreationWrapper<LevelFailedWindow>>(LevelFailingStep.OpenFailedWindow);
        commands.Bind<LevelFailed>()
            .Fill<ShowLevelFailedAdCommand>(LevelFailedStep.ShowAdvertisement)
            .Fill<SignalWrapper<LevelEnded>>(LevelFailedStep.LevelEnded)
            .Fill<SignalWrapper<SkippingHome>>(LevelFailedStep.SkipHome);
        commands.Bind<LevelEnding>();
        commands.Bind<LevelEnded>();
        commands.Bind<FinishStarted>();
        commands.Bind<ProgressUpdated>();
        commands.Bind<LevelRestarting>()
            .Fill<SignalWrapper<LevelEnding>>(LevelRestartingStep.EndLevel)
            .Fill<WaitFrameCommand>(LevelRestartingStep.WaitFrame)
            .Fill<SignalWrapper<SkippingHome>>(LevelRestartingStep.SkipHome);
    }

    /// <summary>
    /// Makes the level provider, the state tracker and the time counters at module start, so the tracker and the
    /// counters listen from the start and the provider is a registered saveable before the save is applied; registers
    /// the debug level keys.
    /// </summary>
    public sealed class Initializer : IModuleInitializer
    {
        [Inject]
        public ILevelProvider LevelProvider { get; set; } = null!;

        [Inject]
        public IHotKeyDebug HotKeyDebug { get; set; } = null!;

        [Inject]
        public ILevelStateProvider LevelStateProvider { get; set; } = null!;

        // Made here so the counters hear the first level start.
        [Inject]
        public ITimeCounterController TimeCounters { get; set; } = null!;

        [Inject]
        public LevelBasedConfigs Configs { get; set; } = null!;

        [Inject]
        public ILevelsValidator LevelsValidator { get; set; } = null!;

        public void Prepare()
        {
            // The configs module makes the config object itself, without injection.
            Configs.LevelsValidator ??= LevelsValidator;
            HotKeyDebug.RegisterAction(new LevelFailAction());
            HotKeyDebug.RegisterAction(new LevelCompleteAction());
            HotKeyDebug.RegisterAction(new LevelRestartAction());
        }
    }
}
