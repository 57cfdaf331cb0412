using Engine.Audio;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Engine.Raylib.Audio;

/// <summary>Puts the raylib sound device behind a runtime's audio system.</summary>
public static class RaylibAudio
{
    /// <summary>
    /// Opens the sound device and makes it the runtime's audio output. Without a device the runtime stays on the
    /// silent null device, after one warning line. Calling it again does nothing.
    /// </summary>
    public static void Install(GameRuntime runtime)
    {
        var audio = AudioSystem.Of(runtime);
        if (audio.Backend is RaylibAudioBackend)
        {
            return;
        }

        var backend = RaylibAudioBackend.TryOpen();
        if (backend == null)
        {
            Log.Warning("No audio device is ready: the game runs without sound.");
            return;
        }

        audio.SetBackend(backend);
    }
}

/// <summary>
/// raylib sounds: one sound loaded per clip, shared by the first voice, with aliases for further voices of the same
/// clip. A clip whose sound could not be made plays silently; an invalid sound is never aliased.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioClip, Loaded> sounds = new();
    private readonly List<Voice> voices = new();
    private bool disposed;

    private RaylibAudioBackend()
    {
    }

    public string Name => "raylib";

    public bool IsSilent => false;

    public static RaylibAudioBackend? TryOpen()
    {
        if (!SoundHardwareMayExist())
        {
            return null;
        }

        if (!R.IsAudioDeviceReady())
        {
            R.InitAudioDevice();
        }

        return R.IsAudioDeviceReady() ? new RaylibAudioBackend() : null;
    }

    // A Linux machine with no sound card has no /dev/snd and no sound server; asking the device there only fills
    // the terminal with the sound library's complaints before failing.
    private static bool SoundHardwareMayExist() =>
        !OperatingSystem.IsLinux() ||
        Directory.Exists("/dev/snd") ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")) ||
        Path.Exists(Path.Combine(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "/nonexistent", "pulse")) ||
        Path.Exists(Path.Combine(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "/nonexistent", "pipewire-0"));

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        if (disposed)
        {
            return NullAudioBackend.Instance.CreateVoice(clip);
        }

        if (!sounds.TryGetValue(clip, out var loaded))
        {
            loaded = new Loaded(Load(clip));
            sounds[clip] = loaded;
        }

        if (!R.IsSoundValid(loaded.Sound))
        {
            return NullAudioBackend.Instance.CreateVoice(clip);
        }

        Voice voice;
        if (!loaded.BaseInUse)
        {
            loaded.BaseInUse = true;
            voice = new Voice(this, loaded, loaded.Sound, alias: false);
        }
        else
        {
            var alias = R.LoadSoundAlias(loaded.Sound);
            if (!R.IsSoundValid(alias))
            {
                return NullAudioBackend.Instance.CreateVoice(clip);
            }

            voice = new Voice(this, loaded, alias, alias: true);
        }

        voices.Add(voice);
        return voice;
    }

    public void Update()
    {
        // raylib sounds do not loop by themselves: start a looping voice again once it has ended.
        for (var i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.Loop && v.Wanted && !R.IsSoundPlaying(v.Sound))
            {
                R.PlaySound(v.Sound);
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            voices[i].Dispose();
        }

        foreach (var loaded in sounds.Values)
        {
            if (R.IsSoundValid(loaded.Sound))
            {
                R.UnloadSound(loaded.Sound);
            }
        }

        sounds.Clear();
        R.CloseAudioDevice();
    }

    private static Sound Load(AudioClip clip)
    {
        var wave = R.LoadWaveFromMemory(".wav", clip.ToWav());
        if (!R.IsWaveValid(wave))
        {
            Log.Warning($"The clip '{clip.Name}' could not be made into a sound; it plays silently.");
            return default;
        }

        var sound = R.LoadSoundFromWave(wave);
        R.UnloadWave(wave);
        if (!R.IsSoundValid(sound))
        {
            Log.Warning($"The clip '{clip.Name}' could not be made into a sound; it plays silently.");
        }

        return sound;
    }

    private sealed class Loaded
    {
        public Loaded(Sound sound) => Sound = sound;

        public Sound Sound { get; }

        public bool BaseInUse { get; set; }
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly RaylibAudioBackend owner;
        private readonly Loaded loaded;
        private readonly bool alias;
        private bool disposed;

        public Voice(RaylibAudioBackend owner, Loaded loaded, Sound sound, bool alias)
        {
            this.owner = owner;
            this.loaded = loaded;
            this.alias = alias;
            Sound = sound;
        }

        public Sound Sound { get; }

        public bool Loop { get; set; }

        public bool Wanted { get; private set; }

        public void Play()
        {
            if (disposed)
            {
                return;
            }

            Wanted = true;
            R.PlaySound(Sound);
        }

        public void Stop()
        {
            if (disposed)
            {
                return;
            }

            Wanted = false;
            R.StopSound(Sound);
        }

        public void Pause()
        {
            if (!disposed)
            {
                R.PauseSound(Sound);
            }
        }

        public void Resume()
        {
            if (!disposed)
            {
                R.ResumeSound(Sound);
            }
        }

        public void SetVolume(float volume)
        {
            if (!disposed)
            {
                R.SetSoundVolume(Sound, volume);
            }
        }

        public void SetPitch(float pitch)
        {
            if (!disposed)
            {
                R.SetSoundPitch(Sound, pitch);
            }
        }

        public void Dispose()
        {
            if (disposed)
            {
                return;
            }

            Stop();
            disposed = true;
            owner.voices.Remove(this);
            if (alias)
            {
                R.UnloadSoundAlias(Sound);
            }
            else
            {
                loaded.BaseInUse = false;
            }
        }
    }
}
