namespace Engine.Audio;

/// <summary>
/// Plays a clip on its object: volume, pitch, looping, a start delay, stop. Its playing state is kept by the audio
/// system's clock, so it reads the same with or without a sound device: a started clip plays (silently without a
/// device) until it ends, unless it loops or is stopped. Delays and playback run on real time.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private bool loop;
    private IAudioVoice? voice;
    private IAudioBackend? voiceBackend;
    private float pushedVolume = -1f;
    private float pushedPitch = -1f;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (clip == value)
            {
                return;
            }

            Stop();
            ReleaseVoice();
            clip = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : volume;
    }

    /// <summary>Playback speed, 0.05 to 3 (1 = as recorded).</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsFinite(value) ? Math.Clamp(MathF.Abs(value), 0.05f, 3f) : pitch;
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice != null)
            {
                voice.Loop = value;
            }
        }
    }

    /// <summary>The mixer group whose level scales this source; none: only the volume counts.</summary>
    public MixerGroup? Output { get; set; }

    public bool Mute { get; set; }

    /// <summary>True from <see cref="Play"/> or <see cref="PlayDelayed"/> until the clip ends or is stopped.</summary>
    public bool IsPlaying => State != PlayState.Stopped;

    /// <summary>True while a delayed start is waiting.</summary>
    public bool IsWaiting => State == PlayState.Waiting;

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }

    /// <summary>The gain the device gets: volume × the mixer levels, 0 when muted.</summary>
    public float EffectiveVolume => Mute ? 0f : volume * (Output?.Gain ?? 1f);

    internal PlayState State { get; private set; }

    internal float DelayLeft { get; private set; }

    internal IAudioVoice? Voice => voice;

    /// <summary>Starts the clip from the beginning now. Without a clip nothing happens.</summary>
    public void Play() => PlayDelayed(0f);

    /// <summary>Starts the clip after <paramref name="seconds"/> of real time.</summary>
    public void PlayDelayed(float seconds)
    {
        if (clip == null || IsDestroyed)
        {
            return;
        }

        StopVoice();
        Time = 0f;
        DelayLeft = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        State = PlayState.Waiting;
        var system = AudioSystem.Of(SceneObject.Runtime);
        system.Track(this);
        if (DelayLeft <= 0f)
        {
            Begin(system);
        }
    }

    public void Stop()
    {
        if (State == PlayState.Stopped)
        {
            return;
        }

        State = PlayState.Stopped;
        Time = 0f;
        StopVoice();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => ReleaseVoice();

    // Called once per frame by the audio system while the source is playing or waiting.
    internal void Advance(AudioSystem system, float dt)
    {
        if (IsDestroyed || clip == null)
        {
            Stop();
            return;
        }

        if (State == PlayState.Waiting)
        {
            DelayLeft -= dt;
            if (DelayLeft > 0f)
            {
                return;
            }

            // The part of the frame after the delay ran out already counts as playing.
            var over = -DelayLeft;
            DelayLeft = 0f;
            Begin(system);
            dt = over;
        }

        Time += dt * pitch;
        var length = clip.Length;
        if (Time >= length)
        {
            if (loop && length > 0f)
            {
                Time %= length;
            }
            else
            {
                Stop();
                return;
            }
        }

        PushLevels();
    }

    internal void ReleaseVoice()
    {
        voice?.Dispose();
        voice = null;
        voiceBackend = null;
    }

    private void Begin(AudioSystem system)
    {
        State = PlayState.Playing;
        if (voice == null || voiceBackend != system.Backend)
        {
            ReleaseVoice();
            voice = system.Backend.CreateVoice(clip!);
            voiceBackend = system.Backend;
            pushedVolume = -1f;
            pushedPitch = -1f;
        }

        voice.Loop = loop;
        PushLevels();
        voice.Play();
    }

    private void PushLevels()
    {
        if (voice == null)
        {
            return;
        }

        var v = EffectiveVolume;
        if (v != pushedVolume)
        {
            voice.SetVolume(v);
            pushedVolume = v;
        }

        if (pitch != pushedPitch)
        {
            voice.SetPitch(pitch);
            pushedPitch = pitch;
        }
    }

    private void StopVoice()
    {
        try
        {
            voice?.Stop();
        }
        catch (Exception e)
        {
            Log.Exception($"Cannot stop the sound '{clip?.Name}'", e);
        }
    }

    internal enum PlayState
    {
        Stopped,
        Waiting,
        Playing,
    }
}
