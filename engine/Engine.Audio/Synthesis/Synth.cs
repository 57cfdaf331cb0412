namespace Engine.Audio.Synthesis;

/// <summary>Oscillator shapes of the synthesizer.</summary>
public enum Wave
{
    Sine,
    Triangle,

    /// <summary>A square softened to its first few odd harmonics (no aliasing buzz).</summary>
    SoftSquare,

    /// <summary>A sine with a quiet inharmonic partial: bells and chimes.</summary>
    Bell,
}

/// <summary>
/// A small additive synthesizer writing into a mono buffer. Notes are mixed in; with <see cref="Wrap"/> a tail that
/// runs past the end continues at the start, so a looping clip has no seam.
/// </summary>
public sealed class Synth
{
    private readonly float[] buffer;

    public Synth(float seconds, int sampleRate = 22050, bool wrap = false)
    {
        SampleRate = sampleRate;
        Wrap = wrap;
        buffer = new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))];
    }

    public int SampleRate { get; }

    public bool Wrap { get; }

    public float Seconds => buffer.Length / (float)SampleRate;

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float NoteHz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>
    /// Mixes in a tone from <paramref name="start"/> lasting <paramref name="length"/> seconds plus a release of
    /// <paramref name="decay"/>: a short attack, then an exponential fall. The pitch glides from
    /// <paramref name="hz"/> to <paramref name="endHz"/> (same when not given).
    /// </summary>
    public void Tone(float start, float length, float hz, float gain, Wave wave = Wave.Sine, float decay = 0.1f, float attack = 0.004f, float? endHz = null, float falloff = 0f)
    {
        var from = (int)(start * SampleRate);
        var total = (int)((length + decay) * SampleRate);
        var hzEnd = endHz ?? hz;
        var phase = 0.0;
        for (var i = 0; i < total; i++)
        {
            var t = i / (float)SampleRate;
            var k = total <= 1 ? 0f : i / (float)(total - 1);
            var f = hz + ((hzEnd - hz) * k);
            phase += f / SampleRate;
            var env = t < attack ? t / attack : 1f;
            if (falloff > 0f)
            {
                env *= MathF.Exp(-falloff * t);
            }

            if (t > length)
            {
                env *= MathF.Max(0f, 1f - ((t - length) / MathF.Max(decay, 1e-4f)));
            }

            Add(from + i, Oscillate(wave, phase) * env * gain);
        }
    }

    /// <summary>Mixes in a burst of noise (a hat or the crack of a hit), smoothed by <paramref name="smoothing"/> (0 bright, near 1 dull).</summary>
    public void Noise(float start, float length, float gain, int seed, float falloff = 30f, float smoothing = 0f)
    {
        var random = new Random(seed);
        var from = (int)(start * SampleRate);
        var total = (int)(length * SampleRate);
        var last = 0f;
        for (var i = 0; i < total; i++)
        {
            var t = i / (float)SampleRate;
            var white = (float)((random.NextDouble() * 2.0) - 1.0);
            last += (white - last) * (1f - smoothing);
            Add(from + i, last * gain * MathF.Exp(-falloff * t));
        }
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>.</summary>
    public void Normalize(float peak)
    {
        var max = 0f;
        foreach (var s in buffer)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }

        if (max <= 0f)
        {
            return;
        }

        var scale = peak / max;
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= scale;
        }
    }

    /// <summary>Ramps the first and last milliseconds, so a one-shot starts and ends without a click.</summary>
    public void FadeEdges(float seconds = 0.003f)
    {
        var n = Math.Min(buffer.Length / 2, (int)(seconds * SampleRate));
        for (var i = 0; i < n; i++)
        {
            var g = i / (float)n;
            buffer[i] *= g;
            buffer[buffer.Length - 1 - i] *= g;
        }
    }

    public AudioClip ToClip(string name) => AudioClip.FromSamples(name, buffer, SampleRate);

    private static float Oscillate(Wave wave, double phase)
    {
        var p = (float)(phase - Math.Floor(phase));
        var x = p * 2f * MathF.PI;
        return wave switch
        {
            Wave.Triangle => 1f - (4f * MathF.Abs(p - 0.5f)),
            Wave.SoftSquare => (MathF.Sin(x) + (MathF.Sin(3f * x) / 3f) + (MathF.Sin(5f * x) / 5f)) * 0.8f,
            Wave.Bell => (MathF.Sin(x) * 0.8f) + (MathF.Sin(x * 2.76f) * 0.2f),
            _ => MathF.Sin(x),
        };
    }

    private void Add(int index, float value)
    {
        if (index >= buffer.Length)
        {
            if (!Wrap)
            {
                return;
            }

            index %= buffer.Length;
        }

        if (index >= 0)
        {
            buffer[index] += value;
        }
    }
}
