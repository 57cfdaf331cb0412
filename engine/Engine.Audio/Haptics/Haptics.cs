namespace Engine.Haptics;

/// <summary>Ready-made haptic effects.</summary>
public enum HapticPreset
{
    Selection,
    Success,
    Warning,
    Failure,
    LightImpact,
    MediumImpact,
    HeavyImpact,
    RigidImpact,
    SoftImpact,
}

/// <summary>
/// A haptic pattern: a text description for devices that read one, and a wave form (segment durations in
/// milliseconds with an amplitude 0..255 each) for those that play timings; the rumble form splits amplitudes
/// into a low- and a high-frequency motor.
/// </summary>
public sealed record HapticPattern
{
    public string? Text { get; init; }

    public long[] Timings { get; init; } = Array.Empty<long>();

    public int[] Amplitudes { get; init; } = Array.Empty<int>();

    public int[] LowFrequencyAmplitudes { get; init; } = Array.Empty<int>();

    public int[] HighFrequencyAmplitudes { get; init; } = Array.Empty<int>();

    /// <summary>Null when the pattern can be played, else why not.</summary>
    public string? Problem()
    {
        if (Timings.Length == 0 && string.IsNullOrWhiteSpace(Text))
        {
            return "it has neither a text nor timings";
        }

        if (Timings.Length > 0 && Amplitudes.Length != Timings.Length)
        {
            return $"{Timings.Length} timings but {Amplitudes.Length} amplitudes";
        }

        if (LowFrequencyAmplitudes.Length != HighFrequencyAmplitudes.Length)
        {
            return "the rumble amplitudes differ in length";
        }

        foreach (var t in Timings)
        {
            if (t < 0)
            {
                return "a timing is negative";
            }
        }

        return null;
    }
}

/// <summary>The haptics of a device: presets, transient, continuous and pattern haptics.</summary>
public interface IHaptics
{
    bool IsSupported { get; }

    void PlayPreset(HapticPreset preset);

    /// <summary>One short tap; intensity and sharpness in [0, 1].</summary>
    void PlayTransient(float intensity, float sharpness);

    /// <summary>A buzz lasting <paramref name="seconds"/>; intensity and sharpness in [0, 1].</summary>
    void PlayContinuous(float intensity, float sharpness, float seconds);

    /// <summary>Plays a pattern; a device that cannot plays <paramref name="fallback"/> instead.</summary>
    void PlayPattern(HapticPattern pattern, HapticPreset fallback, bool loop = false);

    void Stop();
}

public enum HapticKind
{
    Preset,
    Transient,
    Continuous,
    Pattern,
    Stop,
}

/// <summary>One call made to the haptics, as recorded.</summary>
public readonly record struct HapticCall(HapticKind Kind, HapticPreset? Preset = null, float Intensity = 0f, float Sharpness = 0f, float Seconds = 0f, HapticPattern? Pattern = null, bool Loop = false)
{
    public override string ToString() => Kind switch
    {
        HapticKind.Preset => $"preset {Preset}",
        HapticKind.Transient => $"transient intensity {Intensity:0.##} sharpness {Sharpness:0.##}",
        HapticKind.Continuous => $"continuous intensity {Intensity:0.##} sharpness {Sharpness:0.##} for {Seconds:0.###} s",
        HapticKind.Pattern => Preset is { } p && Pattern == null ? $"pattern fallback {p}" : $"pattern of {Pattern?.Timings.Length ?? 0} segments{(Loop ? ", looping" : "")} (fallback {Preset})",
        _ => "stop",
    };
}

/// <summary>
/// The desktop has no vibration motor: every call is recorded in order (tests read <see cref="Calls"/>) and, when
/// <see cref="LogCalls"/> is on (debug builds), written to the log at information level.
/// </summary>
public sealed class DesktopHaptics : IHaptics
{
    private readonly List<HapticCall> calls = new();

    public bool IsSupported => false;

    public bool LogCalls { get; set; } =
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>Most calls kept; older ones are dropped first.</summary>
    public int Capacity { get; set; } = 1024;

    public IReadOnlyList<HapticCall> Calls => calls;

    public void Clear() => calls.Clear();

    public void PlayPreset(HapticPreset preset) => Record(new HapticCall(HapticKind.Preset, preset));

    public void PlayTransient(float intensity, float sharpness) =>
        Record(new HapticCall(HapticKind.Transient, Intensity: Unit(intensity), Sharpness: Unit(sharpness)));

    public void PlayContinuous(float intensity, float sharpness, float seconds) =>
        Record(new HapticCall(HapticKind.Continuous, Intensity: Unit(intensity), Sharpness: Unit(sharpness), Seconds: float.IsFinite(seconds) && seconds > 0 ? seconds : 0f));

    public void PlayPattern(HapticPattern pattern, HapticPreset fallback, bool loop = false)
    {
        var problem = pattern == null ? "there is no pattern" : pattern.Problem();
        if (pattern == null || problem != null)
        {
            Log.Warning($"Haptic pattern not played ({problem}); playing {fallback} instead.");
            Record(new HapticCall(HapticKind.Pattern, fallback));
            return;
        }

        Record(new HapticCall(HapticKind.Pattern, fallback, Pattern: pattern, Loop: loop));
    }

    public void Stop() => Record(new HapticCall(HapticKind.Stop));

    private static float Unit(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    private void Record(HapticCall call)
    {
        if (calls.Count >= Capacity && calls.Count > 0)
        {
            calls.RemoveAt(0);
        }

        calls.Add(call);
        if (LogCalls)
        {
            Log.Info($"Haptic: {call}");
        }
    }
}

/// <summary>The haptics of a runtime: the desktop recorder unless a device backend was installed.</summary>
public static class HapticsService
{
    public static IHaptics Of(GameRuntime runtime) => runtime.GetService<IHaptics>(static _ => new DesktopHaptics());

    public static void Install(GameRuntime runtime, IHaptics haptics) => runtime.Services[typeof(IHaptics)] = haptics;
}
