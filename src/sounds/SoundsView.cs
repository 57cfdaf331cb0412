using Engine;
using Engine.Audio;

namespace Korvane.Sound;

/// <summary>
/// The sound object of the first scene: the theme's source, the mixer and the template each sound effect plays on.
/// It survives scene changes.
/// </summary>
public sealed class SoundsView : Component
{
    public AudioMixer? Mixer { get; set; }

    public Template? SoundTemplate { get; set; }

    /// <summary>The theme's source, on the view's object.</summary>
    public AudioSource? Source => SceneObject.GetComponent<AudioSource>();

    /// <summary>
    /// A sound object on the runtime's mixer: a looping theme source on the "music" level and a template of
    /// one-shot sources on the "sound" level.
    /// </summary>
    public static SoundsView Create(AudioMixer mixer, string name = "Sounds")
    {
        ArgumentNullException.ThrowIfNull(mixer);
        var obj = new SceneObject(name);
        obj.SetActive(false);
        obj.AddComponent<AudioSource>().Loop = true;
        var view = obj.AddComponent<SoundsView>();
        view.Mixer = mixer;
        obj.SetActive(true);
        return view;
    }

    protected override void Awake()
    {
        Engine.SceneObject.DontDestroyOnLoad(SceneObject);
        if (Mixer == null)
        {
            Log.Error($"The sound object '{Name}' has no mixer: music and sounds play at full level whatever the switches say.");
            return;
        }

        var mixer = Mixer;
        var theme = Source;
        if (theme != null)
        {
            theme.Output ??= mixer.GroupOf(Sounds.MusicKey);
        }

        var soundOutput = mixer.GroupOf(Sounds.SoundKey);
        SoundTemplate ??= new Template("Sound", o =>
        {
            o.AddComponent<AudioSource>().Output = soundOutput;
            o.AddComponent<SoundObject>();
        });
    }
}

/// <summary>One played sound effect: its object lives until the clip ends or its duration runs out.</summary>
public sealed class SoundObject : Component
{
    /// <summary>Seconds of playing left.</summary>
    public float TimeLeft { get; private set; }

    public AudioSource? Source { get; private set; }

    /// <summary>
    /// Plays <paramref name="clip"/> after <paramref name="delay"/> seconds; a duration below 0 or beyond the clip
    /// is the clip's length. The duration counts from the moment the clip is heard.
    /// </summary>
    public void Play(AudioClip clip, float volume, float delay, float pitch, float duration)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Source = SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        TimeLeft = duration < 0f || duration > clip.Length || !float.IsFinite(duration) ? clip.Length : duration;
        Source.Clip = clip;
        Source.Volume = volume;
        Source.Pitch = pitch;
        Source.PlayDelayed(delay);
    }

    protected override void Update()
    {
        if (Source == null)
        {
            return;
        }

        if (Source.IsWaiting)
        {
            return;
        }

        if (Source.IsPlaying && TimeLeft > 0f)
        {
            // Real time: an effect finishes while the game is paused.
            TimeLeft -= SceneObject.Runtime.Clock.UnscaledDeltaTime;
            return;
        }

        Source.Stop();
        Engine.SceneObject.Destroy(SceneObject);
    }
}
