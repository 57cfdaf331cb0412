using Engine.Haptics;
using Game.Flow;
using Korvane.Sound;
using Newtonsoft.Json;

namespace Game.Pawmarch;

/// <summary>The game's sound settings: the haptics and sounds of its gameplay moments.</summary>
public sealed class PawmarchSoundSettings : SoundSettingsData
{
    /// <summary>"Get multiplier": a gate taken, a soldier falling.</summary>
    [JsonProperty("onMultiplierReceive")]
    public HapticPreset OnMultiplierReceive { get; set; } = HapticPreset.LightImpact;

    /// <summary>"Level Completed".</summary>
    [JsonProperty("onCompleted")]
    public HapticPreset OnCompleted { get; set; } = HapticPreset.Success;

    [JsonProperty("gateSound")]
    public Audio? GateSound { get; set; }

    [JsonProperty("soldierDeathSound")]
    public Audio? SoldierDeathSound { get; set; }

    [JsonProperty("completedSound")]
    public Audio? CompletedSound { get; set; }
}

/// <summary>
/// The game's sound facade: a gate, a soldier, a won level each give their haptic and their sound; the theme loops
/// from the moment the game scene is announced.
/// </summary>
public sealed class PawmarchGameSounds : GameSounds
{
    public PawmarchSoundSettings PawmarchSoundSettings { get; private set; } = null!;

    [Engine.Injection.Inject]
    public GameStartedAwaiter GameStarted { get; set; } = null!;

    /// <summary>A gate was taken.</summary>
    public void OnMultiplyerReceive()
    {
        Haptic(PawmarchSoundSettings.OnMultiplierReceive);
        Play(PawmarchSoundSettings.GateSound);
    }

    /// <summary>A soldier took a unit.</summary>
    public void OnSoldierDeath()
    {
        Haptic(PawmarchSoundSettings.OnMultiplierReceive);
        Play(PawmarchSoundSettings.SoldierDeathSound);
    }

    public void OnLevelCompleted()
    {
        Haptic(PawmarchSoundSettings.OnCompleted);
        Play(PawmarchSoundSettings.CompletedSound);
    }

    protected override void OnSettingsReady()
    {
        // A settings file of another shape was refused at reading, so the data is ours or the fallback.
        PawmarchSoundSettings = Settings as PawmarchSoundSettings ?? new PawmarchSoundSettings();
        GameStarted.ExecuteAfterGameStarted(PlayTheme);
    }

    protected override SoundSettingsData MakeFallbackSettings() => new PawmarchSoundSettings();
}
