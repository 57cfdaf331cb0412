using Engine.Injection;
using Game.Upgrades;
using Korvane.Core;
using Korvane.Sound;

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
    }

    /// <summary>Makes the upgrades' saved component at start, so it is a registered saveable before the save is applied.</summary>
    public sealed class Initializer : IModuleInitializer
    {
        [Inject]
        public PlayerUpgradesProviderController PlayerUpgradesProviderController { get; set; } = null!;

        public void Prepare()
        {
        }
    }
}
