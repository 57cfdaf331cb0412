using Engine;
using Engine.Audio;
using Engine.Injection;
using Korvane.Saves;

namespace Korvane.Sound;

/// <summary>Music and sound effects under the player's two stored switches.</summary>
public interface ISounds
{
    bool SoundsEnabled { get; set; }

    bool MusicEnabled { get; set; }

    void PlayTheme(AudioClip? clip, float volume);

    void PlaySound(AudioClip? clip, float volume, float pitch, float delay, float duration);

    /// <summary>Silences music and sounds until the matching <see cref="Unmute"/>; calls nest.</summary>
    void Mute();

    /// <summary>Ends one <see cref="Mute"/>; the last one gives back the switches as they were when the first began.</summary>
    void Unmute();

    /// <summary>Restores the stored switches, or stores these first-start values.</summary>
    void ApplySettings(bool music, bool sound);
}

/// <summary>
/// The switches are stored on the device and drive the mixer's "music" and "sound" levels (0 dB on, -80 dB off).
/// A mute (an advertisement) acts on the mixer and in memory only: it never writes the store, so a game that ends
/// during an advertisement keeps the player's switches; nested mutes end with the last unmute.
/// </summary>
public sealed class Sounds : ISounds
{
    public const string MusicKey = "music";
    public const string SoundKey = "sound";
    public const float OnDecibels = 0f;
    public const float OffDecibels = -80f;

    private PreferenceStoredValue<bool>? musicEnabled;
    private PreferenceStoredValue<bool>? soundsEnabled;
    private bool musicTempValue;
    private bool soundsTempValue;
    private int muteDepth;
    private bool warnedNoView;

    [Inject]
    public AudioSystem Audio { get; set; } = null!;

    [Inject]
    public SceneSystem Scenes { get; set; } = null!;

    [Inject]
    public PreferenceStore Preferences { get; set; } = null!;

    public SoundsView? View { get; private set; }

    public AudioSource? Source { get; private set; }

    public AudioMixer? Mixer { get; private set; }

    public bool IsMuted => muteDepth > 0;

    /// <summary>While muted: off. Writing stores the player's choice; a mute keeps the mixer silent until it ends.</summary>
    public bool SoundsEnabled
    {
        get => !IsMuted && (soundsEnabled?.Value ?? true);
        set
        {
            Store(ref soundsEnabled, SoundKey, value);
            Flush();
        }
    }

    public bool MusicEnabled
    {
        get => !IsMuted && (musicEnabled?.Value ?? true);
        set
        {
            Store(ref musicEnabled, MusicKey, value);
            Flush();
        }
    }

    [PostConstruct]
    public void FindView()
    {
        foreach (var scene in Scenes.AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                View ??= root.GetComponentInChildren<SoundsView>(true);
            }
        }

        if (View == null)
        {
            // The game goes on silently; the mixer levels still follow the switches.
            Log.Error("No SoundsView in the loaded scenes: music and sounds will not play.");
            warnedNoView = true;
        }

        Source = View?.Source;
        Mixer = View?.Mixer ?? Audio.Mixer;
    }

    public void ApplySettings(bool music, bool sound)
    {
        musicEnabled = new PreferenceStoredValue<bool>(MusicKey, v => ApplyLevel(MusicKey, v), music);
        soundsEnabled = new PreferenceStoredValue<bool>(SoundKey, v => ApplyLevel(SoundKey, v), sound);
    }

    public void PlayTheme(AudioClip? clip, float volume)
    {
        if (Source == null)
        {
            WarnNoView();
            return;
        }

        // Heard or not by the "music" level; the theme keeps its place when music is switched back on.
        Source.Clip = clip;
        Source.Volume = volume;
        Source.Play();
    }

    public void PlaySound(AudioClip? clip, float volume, float pitch, float delay, float duration)
    {
        if (clip == null || !SoundsEnabled)
        {
            return;
        }

        if (View?.SoundTemplate == null)
        {
            WarnNoView();
            return;
        }

        var made = View.SoundTemplate.Instantiate(View.Transform);
        var sound = made.GetComponent<SoundObject>() ?? made.AddComponent<SoundObject>();
        sound.Play(clip, volume, delay, pitch, duration);
    }

    public void Mute()
    {
        if (muteDepth++ > 0)
        {
            return;
        }

        musicTempValue = musicEnabled?.Value ?? true;
        soundsTempValue = soundsEnabled?.Value ?? true;
        ApplyLevel(MusicKey, musicTempValue);
        ApplyLevel(SoundKey, soundsTempValue);
    }

    public void Unmute()
    {
        if (muteDepth == 0)
        {
            return;
        }

        if (--muteDepth > 0)
        {
            return;
        }

        // The switches as they were when the mute began, written back: a toggle moved meanwhile is overridden.
        Store(ref musicEnabled, MusicKey, musicTempValue);
        Store(ref soundsEnabled, SoundKey, soundsTempValue);
        Flush();
    }

    private void Store(ref PreferenceStoredValue<bool>? stored, string key, bool value)
    {
        if (stored == null)
        {
            stored = new PreferenceStoredValue<bool>(key, v => ApplyLevel(key, v), value);
        }

        stored.Value = value;
    }

    private void ApplyLevel(string key, bool enabled) => Mixer?.SetFloat(key, enabled && !IsMuted ? OnDecibels : OffDecibels);

    // The store reaches the disk at a clean exit; a player's switch should survive a crash too.
    private void Flush()
    {
        if (!Preferences.Save())
        {
            Log.Warning("The sound switches could not be written to the preference file; they are kept until the next write.");
        }
    }

    private void WarnNoView()
    {
        if (!warnedNoView)
        {
            Log.Error("No SoundsView in the loaded scenes: music and sounds will not play.");
            warnedNoView = true;
        }
    }
}
