using Engine.Injection;
using Game.Flow;
using Korvane.Core;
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
        BindSequences(CommandBinder!);
    }

    // The windows, cameras and advertisements of these sequences are added by their own modules.
    private static void BindSequences(ICommandBinder commands)
    {
        commands.Bind<SwitchingToHome>().To<PrepareCurrentLevelCommand>();
        commands.Bind<PrepareLevel>().To<LoadLevelCommand>().To<PrepareLevelViewCommand>();
        commands.Bind<LevelReadyToStart>();
        commands.Bind<SkippingHome>().To<PrepareCurrentLevelCommand>().To<SignalWrapper<SwitchingToGame>>();
        commands.Bind<SwitchingToGame>().To<WaitFrameCommand>().To<SignalWrapper<LevelStarted>>();
        commands.Bind<LevelStarted>();
        commands.Bind<LevelCompleting>().To<SignalWrapper<LevelEnding>>().To<WaitAfterLevelCompletingCommand>();
        commands.Bind<LevelCompleted>()
            .To<MoveToNextLevelCommand>()
            .To<SignalWrapper<LevelEnded>>()
            .To<SignalWrapper<SwitchingToHome>>();
        commands.Bind<LevelFailing>().To<SignalWrapper<LevelEnding>>().To<WaitBeforeLevelFailedCommand>();
        commands.Bind<LevelFailed>().To<SignalWrapper<LevelEnded>>().To<SignalWrapper<SkippingHome>>();
        commands.Bind<LevelEnding>();
        commands.Bind<LevelEnded>();
        commands.Bind<LevelRestarting>().To<SignalWrapper<LevelEnding>>().To<WaitFrameCommand>().To<SignalWrapper<SkippingHome>>();
    }

    /// <summary>
    /// Makes the level provider and the state tracker at module start, so the tracker listens from the start and the
    /// provider is a registered saveable before the save is applied; registers the debug level keys.
    /// </summary>
    public sealed class Initializer : IModuleInitializer
    {
        [Inject]
        public ILevelProvider LevelProvider { get; set; } = null!;

        [Inject]
        public IHotKeyDebug HotKeyDebug { get; set; } = null!;

        [Inject]
        public ILevelStateProvider LevelStateProvider { get; set; } = null!;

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
