namespace Engine.Audio;

/// <summary>
/// The audio of a runtime: the device backend (silent until one is installed), the default mixer, and the
/// playing sources, advanced once per frame on real time. Also teaches the resources to load
/// <see cref="AudioClip"/>s.
/// </summary>
public sealed class AudioSystem : IFrameSystem, IDisposable
{
    private readonly GameRuntime runtime;
    private readonly List<AudioSource> active = new();

    private AudioSystem(GameRuntime runtime)
    {
        this.runtime = runtime;
        runtime.AddSystem(this, FramePhase.Update);
        runtime.Resources.AddLoader(new AudioClipLoader());
    }

    public IAudioBackend Backend { get; private set; } = NullAudioBackend.Instance;

    public AudioMixer Mixer { get; } = AudioMixer.CreateDefault();

    /// <summary>Sources playing or waiting to start.</summary>
    public int PlayingCount => active.Count;

    public static AudioSystem Of(GameRuntime runtime) => runtime.GetService(static r => new AudioSystem(r));

    /// <summary>Replaces the device. Playing sources go on through the new one from their next start.</summary>
    public void SetBackend(IAudioBackend backend)
    {
        if (backend == Backend)
        {
            return;
        }

        foreach (var source in active)
        {
            source.ReleaseVoice();
        }

        var old = Backend;
        Backend = backend;
        old.Dispose();
        Log.Info($"Audio output: {backend.Name}");
    }

    public void Run(FramePhase phase)
    {
        var dt = runtime.Clock.UnscaledDeltaTime;
        for (var i = 0; i < active.Count; i++)
        {
            active[i].Advance(this, dt);
        }

        active.RemoveAll(static s => !s.IsPlaying);
        Backend.Update();
    }

    public void Dispose()
    {
        foreach (var source in active)
        {
            source.ReleaseVoice();
        }

        active.Clear();
        Backend.Dispose();
        Backend = NullAudioBackend.Instance;
    }

    internal void Track(AudioSource source)
    {
        if (!active.Contains(source))
        {
            active.Add(source);
        }
    }

    /// <summary>Loads "sounds/NAME" as content/sounds/NAME.wav, else as the generated clip of that name.</summary>
    private sealed class AudioClipLoader : IResourceLoader
    {
        public bool CanLoad(Type type) => type == typeof(AudioClip);

        public object? Load(ResourceStore store, string path, Type type)
        {
            if (store.ContentRoot != null)
            {
                var file = Path.Combine(store.ContentRoot, path + ".wav");
                if (File.Exists(file))
                {
                    return AudioClip.FromWav(path, File.ReadAllBytes(file));
                }
            }

            return Synthesis.GameClips.Make(path);
        }
    }
}
