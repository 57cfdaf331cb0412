using Engine.Injection;
using Korvane.Core;

namespace Korvane.Sound;

public enum SettingsType
{
    Sound = 0,
    Music = 1,
    Vibration = 2,
}

/// <summary>A switch was changed by the player (its type and new state).</summary>
public sealed class SettingsChanged : Signal<SettingsType, bool>
{
}

/// <summary>The sound module: music and sound switches, vibrations, the settings and the change signal.</summary>
[AutoInstalledModule]
public sealed class SoundModule : ModuleInstaller
{
    private readonly Initializer initializer = new();

    public override string Name => "Korvane.Sound";

    public override IModuleInitializer? LogicInitializer => initializer;

    protected override void ExecuteAfterBind()
    {
        var binder = InjectionBinder!;
        binder.Bind<ISounds>().To<Sounds>().ToSingleton();
        binder.Bind<IVibrations>().To<Vibrations>().ToSingleton();
        binder.Bind<SoundSettings>().ToSingleton();
        binder.Bind<SettingsChanged>().ToSingleton();
    }

    /// <summary>Having the game's facade injected makes it, so the stored switches drive the mixer from the start.</summary>
    public sealed class Initializer : IModuleInitializer
    {
        [Inject]
        public GameSounds GameSounds { get; set; } = null!;

        public void Prepare()
        {
        }
    }
}
