using Engine.Injection;
using Korvane.Core;

namespace Game.Flow;

/// <summary>The game-flow module: the splash, the game-start awaiter and the start-up sequence.</summary>
[AutoInstalledModule]
public sealed class GameFlowInstaller : ModuleInstaller
{
    public override string Name => "Game.Flow";

    public override IModuleInitializer LogicInitializer { get; } = new GameFlowInitializer();

    protected override void ExecuteAfterBind()
    {
        InjectionBinder!.Bind<ISplash>().To<Splash>().ToSingleton();
        InjectionBinder.Bind<GameStartedAwaiter>().ToSingleton();

        // The other places of the table are filled by the configs and saves modules' installers.
        var startUp = InjectionBinder.GetInstance<StartUpSequence>();
        startUp.Set<InitSplashCommand>(StartUpStep.InitSplash);
        startUp.Set<StartModulesCommand>(StartUpStep.StartModules);
        startUp.Set<SwitchToGameCommand>(StartUpStep.SwitchToGame);
        startUp.Set<RemoveSplashCommand>(StartUpStep.RemoveSplash);
    }
}

/// <summary>Being injected at module start is what makes the game-start awaiter listen for the game scene.</summary>
public sealed class GameFlowInitializer : IModuleInitializer
{
    [Inject]
    public GameStartedAwaiter GameStartedAwaiter { get; set; } = null!;

    public void Prepare()
    {
    }
}
