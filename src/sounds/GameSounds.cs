using Engine;
using Engine.Audio;
using Engine.Haptics;
using Engine.Injection;

namespace Korvane.Sound;

/// <summary>
/// The game's way to sound and haptics: a tap, an effect, the theme, a haptic. The game module binds its own
/// subclass; being made applies the first-start switches of the settings.
/// </summary>
public abstract class GameSounds
{
    [Inject]
    public ISounds Sounds { get; set; } = null!;

    [Inject]
    public IVibrations Vibrations { get; set; } = null!;

    [Inject]
    public SoundSettings SoundSettings { get; set; } = null!;

    [Inject]
    public GameRuntime Runtime { get; set; } = null!;

    /// <summary>The settings data; the defaults of a new data object when the file is missing (everything on, no clips).</summary>
    protected SoundSettingsData Settings { get; private set; } = null!;

    [PostConstruct]
    public void PrepareDefaultSettings()
    {
        Settings = SoundSettings.Data ?? MakeFallbackSettings();
        Sounds.ApplySettings(Settings.MusicEnabled, Settings.SoundsEnabled);
        Vibrations.ApplySettings(Settings.VibrationsEnabled);
        OnSettingsReady();
    }

    /// <summary>A tap sound (the settings' one unless given) and the tap haptic.</summary>
    public void Tap(Audio? overrideSound = null)
    {
        Play(overrideSound ?? Settings.Tap);
        Haptic(Settings.TapVibro);
    }

    public void Play(AudioClip? clip) => Sounds.PlaySound(clip, 1f, 1f, 0f, -1f);

    public void Play(Audio? sound)
    {
        if (sound?.Clip != null)
        {
            Sounds.PlaySound(sound.Clip, sound.Volume, sound.Pitch(Runtime.Random), 0f, -1f);
        }
    }

    public void Play(Music? music)
    {
        if (music?.Clip != null)
        {
            Sounds.PlayTheme(music.Clip, music.Volume);
        }
    }

    /// <summary>The settings' theme.</summary>
    public void PlayTheme() => Play(Settings.Music);

    public void Haptic(HapticPreset type) => Vibrations.Impact(type);

    public void Haptic(Vibration? vibration)
    {
        if (vibration is ContinuousVibration continuous)
        {
            Haptic(continuous);
        }
        else if (vibration != null)
        {
            Vibrations.Impact(vibration.Intensity, vibration.Sharpness);
        }
    }

    public void Haptic(ContinuousVibration? vibration)
    {
        if (vibration != null)
        {
            Vibrations.Impact(vibration.Intensity, vibration.Sharpness, vibration.Duration);
        }
    }

    public void Haptic(AdvancedVibration? vibration)
    {
        if (vibration != null)
        {
            Vibrations.Impact(vibration);
        }
    }

    /// <summary>After the switches are applied: the subclass reads its own view of the settings.</summary>
    protected virtual void OnSettingsReady()
    {
    }

    /// <summary>The settings to run on when the file is missing or broken (its loading error is already logged).</summary>
    protected abstract SoundSettingsData MakeFallbackSettings();
}
