using Engine;
using Engine.Injection;
using Engine.Physics;
using Game.Flow;
using Game.LevelBased;
using Game.Pawmarch.Ui;
using Game.Upgrades;
using Korvane.Core;
using Korvane.Currencies;
using Korvane.Sound;
using Korvane.Wallet;

namespace Game.Pawmarch;

/// <summary>The game itself: installs after the level framework it plays on.</summary>
[AutoInstalledModule]
public sealed class PawmarchInstaller : ModuleInstaller
{
    public override string Name => "Game.Pawmarch";

    public override Priority Priority => Priority.Low;

    public override IModuleInitializer? LogicInitializer => new Initializer();

    protected override void ExecuteAfterBind()
    {
        var injection = InjectionBinder!;
        injection.Bind<UpgradesProvider>().ToSingleton();
        injection.Bind<PlayerUpgradesProviderController>().ToSingleton();
        injection.Bind<UpgradeSignal>().ToSingleton();
        injection.Bind<AmountUpgraded>().ToSingleton();

        // The shipped "Settings/SoundSettingsData" is read as the game's settings type; both facade keys give one object.
        SettingsResources.Of(injection.GetInstance<Engine.ResourceStore>()).RegisterConcrete<SoundSettingsData, PawmarchSoundSettings>();
        injection.Bind<PawmarchGameSounds>().ToSingleton();
        injection.Bind<GameSounds>().ToFactory(() => injection.GetInstance<PawmarchGameSounds>());
        BindGameplay(injection, CommandBinder!);
    }

    /// <summary>The gameplay's services, its content loaders and its additions to the level sequences.</summary>
    public static void BindGameplay(IInjectionBinder injection, ICommandBinder commands)
    {
        injection.Bind<TemplateSettings>().ToSingleton();
        injection.Bind<BoosterManager>().ToSingleton();
        injection.Bind<ILevelViewProvider<PawmarchLevel>>().To<LevelViewProvider<PawmarchLevel>>().ToSingleton();
        injection.Bind<ILevelViewProvider>().ToFactory(() => injection.GetInstance<ILevelViewProvider<PawmarchLevel>>());

        var runtime = injection.GetInstance<GameRuntime>();
        var physics = injection.GetInstance<PhysicsWorld>();
        PawmarchLayers.Apply(physics.Layers);

        // Crowds grow with upgrades over a run (past 2,000 units by level 60 of the autopilot's soak), and a dense
        // moment (a crowd pressed against soldiers or into the arrow) fills contact lists past their first length of
        // 16; sized once for both, the solver's buffers do not step memory up in the middle of a level.
        physics.Crowd.Reserve(4096, neighbours: 32);

        // The crowd step gives the same result on any number of threads; the workers only shorten it.
        physics.Parallel = true;
        UnitTemplates.Register(runtime.Resources);
        SoldierTemplates.Register(runtime.Resources);
        AreaTemplates.EnsureFor(runtime);
        LevelWindowTemplates.Register(runtime.Resources);

        // The camera steps close the sequences the level framework opened.
        commands.Bind<GameSceneLoaded>().To<SignalWrapper<SwitchingToHome>>().To<SetupHomeCameraCommand>();
        commands.Bind<SwitchingToHome>().Fill<SetupHomeCameraCommand>(SwitchingToHomeStep.SetupHomeCamera);
        commands.Bind<PrepareLevel>().Fill<ReleaseCamerasCommand>(PrepareLevelStep.ReleaseLastLevel);
        commands.Bind<LevelStarted>().Fill<SetupGameCameraCommand>(LevelStartedStep.SetupGameCamera);
    }

    /// <summary>
    /// Registers the coin before any save is read or price shown, and makes the upgrades' saved component so it is a
    /// registered saveable before the save is applied.
    /// </summary>
    public sealed class Initializer : IModuleInitializer
    {
        [Inject]
        public PlayerUpgradesProviderController PlayerUpgradesProviderController { get; set; } = null!;

        [Inject]
        public MoneyFactory MoneyFactory { get; set; } = null!;

        [Inject]
        public IWallet Wallet { get; set; } = null!;

        public void Prepare()
        {
            MoneyFactory.Register<Coin>();

            // Saves are coalesced to one a frame, so saving after every change costs nothing and coins never live only in memory.
            Wallet.SaveLogic = WalletSaveLogic.AlwaysSave;
        }
    }
}
