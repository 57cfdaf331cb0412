namespace Engine.Audio;

/// <summary>The sound device behind the audio system: makes a voice per playing source.</summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }

    /// <summary>True when nothing is heard whatever is played (no device).</summary>
    bool IsSilent { get; }

    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>Once per frame, after the sources have been updated.</summary>
    void Update();
}

/// <summary>One clip playing on the device for one source.</summary>
public interface IAudioVoice : IDisposable
{
    void Play();

    void Stop();

    void Pause();

    void Resume();

    /// <summary>Linear gain in [0, 1], the mixer's levels already applied.</summary>
    void SetVolume(float volume);

    /// <summary>Playback speed (1 = as recorded); positive.</summary>
    void SetPitch(float pitch);

    /// <summary>When set, the device starts the clip again as it ends.</summary>
    bool Loop { get; set; }
}

/// <summary>No device: every voice plays nothing, and nothing fails.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public static readonly NullAudioBackend Instance = new();

    public string Name => "none";

    public bool IsSilent => true;

    public IAudioVoice CreateVoice(AudioClip clip) => NullVoice.Instance;

    public void Update()
    {
    }

    public void Dispose()
    {
    }

    private sealed class NullVoice : IAudioVoice
    {
        public static readonly NullVoice Instance = new();

        public bool Loop { get; set; }

        public void Play()
        {
        }

        public void Stop()
        {
        }

        public void Pause()
        {
        }

        public void Resume()
        {
        }

        public void SetVolume(float volume)
        {
        }

        public void SetPitch(float pitch)
        {
        }

        public void Dispose()
        {
        }
    }
}
