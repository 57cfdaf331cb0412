namespace Engine.Audio;

/// <summary>A mixer group: sources routed to it are scaled by its level and its parents' levels.</summary>
public sealed class MixerGroup
{
    private float volumeDb;

    internal MixerGroup(string name, MixerGroup? parent)
    {
        Name = name;
        Parent = parent;
    }

    public string Name { get; }

    public MixerGroup? Parent { get; }

    /// <summary>Level in decibels, from <see cref="AudioMixer.MinDecibels"/> (silent) to <see cref="AudioMixer.MaxDecibels"/>.</summary>
    public float VolumeDb
    {
        get => volumeDb;
        set => volumeDb = float.IsNaN(value) ? volumeDb : Math.Clamp(value, AudioMixer.MinDecibels, AudioMixer.MaxDecibels);
    }

    /// <summary>The linear gain of this group and all above it.</summary>
    public float Gain
    {
        get
        {
            var gain = 1f;
            for (var g = this; g != null; g = g.Parent)
            {
                gain *= AudioMixer.DecibelsToGain(g.volumeDb);
            }

            return gain;
        }
    }
}

/// <summary>
/// Groups sources and scales them by levels in decibels. Levels are reached by exposed names: the default mixer
/// has a master group with "music" and "sound" under it, exposed as "master", "music" and "sound".
/// </summary>
public sealed class AudioMixer
{
    public const float MinDecibels = -80f;
    public const float MaxDecibels = 20f;

    private readonly Dictionary<string, MixerGroup> groups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MixerGroup> exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new MixerGroup("Master", null);
        groups[Master.Name] = Master;
    }

    public string Name { get; }

    public MixerGroup Master { get; }

    /// <summary>A mixer with "music" and "sound" groups under the master, each exposed by its name.</summary>
    public static AudioMixer CreateDefault()
    {
        var mixer = new AudioMixer();
        mixer.Expose("master", mixer.Master);
        mixer.Expose("music", mixer.AddGroup("Music"));
        mixer.Expose("sound", mixer.AddGroup("Sound"));
        return mixer;
    }

    /// <summary>-80 dB and below is silence; 0 dB is unity.</summary>
    public static float DecibelsToGain(float db) => db <= MinDecibels ? 0f : MathF.Pow(10f, db / 20f);

    public MixerGroup AddGroup(string name, MixerGroup? parent = null)
    {
        if (groups.ContainsKey(name))
        {
            throw new ArgumentException($"The mixer '{Name}' already has a group '{name}'.", nameof(name));
        }

        var group = new MixerGroup(name, parent ?? Master);
        groups[name] = group;
        return group;
    }

    public MixerGroup? FindGroup(string name) => groups.GetValueOrDefault(name);

    /// <summary>Makes the level of <paramref name="group"/> reachable as <paramref name="parameter"/>.</summary>
    public void Expose(string parameter, MixerGroup group) => exposed[parameter] = group;

    /// <summary>The group whose level an exposed parameter sets.</summary>
    public MixerGroup? GroupOf(string parameter) => exposed.GetValueOrDefault(parameter);

    /// <summary>Sets an exposed level in decibels. False (with a warning) for an unknown name or a value that is not a number.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (!exposed.TryGetValue(parameter, out var group))
        {
            Log.Warning($"The mixer '{Name}' has no exposed parameter '{parameter}'.");
            return false;
        }

        if (!float.IsFinite(decibels))
        {
            Log.Warning($"The mixer '{Name}' ignores the level {decibels} for '{parameter}': not a number of decibels.");
            return false;
        }

        group.VolumeDb = decibels;
        return true;
    }

    public bool GetFloat(string parameter, out float decibels)
    {
        if (exposed.TryGetValue(parameter, out var group))
        {
            decibels = group.VolumeDb;
            return true;
        }

        decibels = 0f;
        return false;
    }
}
