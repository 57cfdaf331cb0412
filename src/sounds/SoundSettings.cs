using Engine;
using Engine.Audio;
using Engine.Haptics;
using Engine.Injection;
using Korvane.Core;
using Newtonsoft.Json;

namespace Korvane.Sound;

/// <summary>The switches a first start begins with.</summary>
public sealed class SoundsAvailabilitySettings
{
    [JsonProperty("musicEnabled")]
    public bool MusicEnabled { get; set; } = true;

    [JsonProperty("soundEnabled")]
    public bool SoundEnabled { get; set; } = true;

    [JsonProperty("vibrationEnabled")]
    public bool VibrationEnabled { get; set; } = true;
}

/// <summary>A sound effect: a clip, its volume and a pitch range each play picks from.</summary>
public sealed class Audio
{
    private float minPitch = 1f;
    private float maxPitch = 1f;
    private float volume = 1f;

    [JsonProperty("clip")]
    public AudioClip? Clip { get; set; }

    /// <summary>-3 to 3.</summary>
    [JsonProperty("minPitch")]
    public float MinPitch
    {
        get => minPitch;
        set => minPitch = Clamp(value, -3f, 3f, 1f);
    }

    /// <summary>-3 to 3.</summary>
    [JsonProperty("maxPitch")]
    public float MaxPitch
    {
        get => maxPitch;
        set => maxPitch = Clamp(value, -3f, 3f, 1f);
    }

    /// <summary>0 to 1.</summary>
    [JsonProperty("volume")]
    public float Volume
    {
        get => volume;
        set => volume = Clamp(value, 0f, 1f, 1f);
    }

    /// <summary>A pitch drawn from [<see cref="MinPitch"/>, <see cref="MaxPitch"/>].</summary>
    public float Pitch(Random random)
    {
        var (low, high) = minPitch <= maxPitch ? (minPitch, maxPitch) : (maxPitch, minPitch);
        return low + ((float)random.NextDouble() * (high - low));
    }

    internal static float Clamp(float value, float min, float max, float fallback) =>
        float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;
}

/// <summary>A theme: a clip and its volume.</summary>
public sealed class Music
{
    private float volume = 1f;

    [JsonProperty("clip")]
    public AudioClip? Clip { get; set; }

    /// <summary>0 to 1.</summary>
    [JsonProperty("volume")]
    public float Volume
    {
        get => volume;
        set => volume = Audio.Clamp(value, 0f, 1f, 1f);
    }
}

/// <summary>A transient haptic.</summary>
public class Vibration
{
    [JsonProperty("intensity")]
    public float Intensity { get; set; }

    [JsonProperty("sharpness")]
    public float Sharpness { get; set; }
}

/// <summary>A haptic that lasts.</summary>
public sealed class ContinuousVibration : Vibration
{
    private float duration;

    /// <summary>Seconds, not negative.</summary>
    [JsonProperty("duration")]
    public float Duration
    {
        get => duration;
        set => duration = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }
}

/// <summary>A wave form: segment durations in milliseconds with an amplitude (0..255) each.</summary>
public sealed class WaveForm
{
    [JsonProperty("timings")]
    public long[] Timings { get; set; } = [];

    [JsonProperty("amplitudes")]
    public int[] Amplitudes { get; set; } = [];
}

/// <summary>A rumble wave form: segment durations with a low- and a high-frequency amplitude each.</summary>
public sealed class RumbleWaveForm
{
    [JsonProperty("timings")]
    public long[] Timings { get; set; } = [];

    [JsonProperty("lowFrequencyAmplitudes")]
    public int[] LowFrequencyAmplitudes { get; set; } = [];

    [JsonProperty("highFrequencyAmplitudes")]
    public int[] HighFrequencyAmplitudes { get; set; } = [];
}

/// <summary>A pattern haptic: a pattern text for devices that read one and the wave forms for the others.</summary>
public sealed class AdvancedVibration
{
    [JsonProperty("AHAPFile")]
    public string? AHAPFile { get; set; }

    [JsonProperty("waveFormAsset")]
    public WaveForm? WaveFormAsset { get; set; }

    [JsonProperty("rumbleWaveFormAsset")]
    public RumbleWaveForm? RumbleWaveFormAsset { get; set; }

    public HapticPattern ToPattern() => new()
    {
        Text = AHAPFile,
        Timings = WaveFormAsset?.Timings ?? [],
        Amplitudes = WaveFormAsset?.Amplitudes ?? [],
        LowFrequencyAmplitudes = RumbleWaveFormAsset?.LowFrequencyAmplitudes ?? [],
        HighFrequencyAmplitudes = RumbleWaveFormAsset?.HighFrequencyAmplitudes ?? [],
    };
}

/// <summary>
/// The sound settings shipped as "Settings/SoundSettingsData". The game reads them as its own subtype, which it
/// registers with the settings loader.
/// </summary>
public abstract class SoundSettingsData
{
    /// <summary>Kept for the other platform's first start; not read on this one.</summary>
    [JsonProperty("iosDefaultSettings")]
    public SoundsAvailabilitySettings IosDefaultSettings { get; set; } = new();

    [JsonProperty("androidDefaultSettings")]
    public SoundsAvailabilitySettings AndroidDefaultSettings { get; set; } = new();

    [JsonProperty("music")]
    public Music? Music { get; set; }

    [JsonProperty("tap")]
    public Audio? Tap { get; set; }

    [JsonProperty("tapVibro")]
    public HapticPreset TapVibro { get; set; } = HapticPreset.LightImpact;

    /// <summary>The first-start switches of the running platform (the desktop reads the Android ones).</summary>
    [JsonIgnore]
    public SoundsAvailabilitySettings CurrentPlatformDefaultSettings => AndroidDefaultSettings ?? new SoundsAvailabilitySettings();

    [JsonIgnore]
    public bool MusicEnabled => CurrentPlatformDefaultSettings.MusicEnabled;

    [JsonIgnore]
    public bool SoundsEnabled => CurrentPlatformDefaultSettings.SoundEnabled;

    [JsonIgnore]
    public bool VibrationsEnabled => CurrentPlatformDefaultSettings.VibrationEnabled;
}

/// <summary>The sound settings service. Clip fields in the file are resource paths ("sounds/tap").</summary>
public sealed class SoundSettings : InspectorSettings<SoundSettingsData>
{
    /// <summary>The audio system teaches the resources to read clips; it must exist before the settings are read.</summary>
    [Inject]
    public AudioSystem Audio { get; set; } = null!;

    protected override void OnLoading(SettingsResources loader, ResourceStore store) => loader.AddConverter(new AudioClipPathConverter(store));
}

/// <summary>Reads a clip as its resource path; a path that names no clip is an error line and no clip.</summary>
public sealed class AudioClipPathConverter(ResourceStore store) : JsonConverter<AudioClip>
{
    public override AudioClip? ReadJson(JsonReader reader, Type objectType, AudioClip? existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null)
        {
            return null;
        }

        if (reader.TokenType != JsonToken.String)
        {
            throw new JsonSerializationException($"A sound clip is written as its resource path, not as {reader.TokenType}.");
        }

        var path = (string)reader.Value!;
        if (path.Length == 0)
        {
            return null;
        }

        var clip = store.Load<AudioClip>(path);
        if (clip == null)
        {
            Log.Error($"The sound clip '{path}' does not exist; it plays nothing.");
        }

        return clip;
    }

    public override void WriteJson(JsonWriter writer, AudioClip? value, JsonSerializer serializer) => writer.WriteValue(value?.Name);
}
