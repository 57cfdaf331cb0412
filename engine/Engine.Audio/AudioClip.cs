/*
 * Holds one decoded sound in memory and converts it from float samples, 16-bit samples or WAV
 * bytes, and back to WAV bytes. The factories validate their input and build a fresh sample array
 * before calling the private constructor, so a finished clip has a positive rate and whole frames.
 * FromWav walks the chunks and hands the sample data to Decode, which rejects unsupported layouts
 * and reduces every format to 16 bits. Load goes through the runtime's resource store instead,
 * whose clip loader ends up in FromWav when a .wav file exists.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Audio;

/// <summary>A sound as 16-bit PCM samples (interleaved when there are several channels).</summary>
public sealed class AudioClip
{
    /// <summary>
    /// Channel c of frame f sits at f * Channels + c. The length is a multiple of Channels, and
    /// nothing writes to the array after construction.
    /// </summary>
    private readonly short[] samples;

    /// <summary>
    /// Keeps the array without copying or checking it. Callers must pass an array nobody else holds
    /// and a non-zero rate and channel count, because Frames and Length divide by them.
    /// </summary>
    private AudioClip(string name, short[] samples, int sampleRate, int channels)
    {
        Name = name;
        this.samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public int Frames => samples.Length / Channels;

    /// <summary>Seconds.</summary>
    public float Length => Frames / (float)SampleRate;

    public ReadOnlySpan<short> Samples => samples;

    /// <summary>What a backend keeps for this clip (its loaded sound); set by the backend that made it.</summary>
    internal object? BackendData { get; set; }

    internal object? BackendOwner { get; set; }

    /// <summary>
    /// The clip at a resource path ("sounds/tap"): content/sounds/tap.wav when there is one, else the generated clip
    /// of that name; null (with an error line for a broken file) when neither is there.
    /// </summary>
    public static AudioClip? Load(string path)
    {
        var runtime = GameRuntime.Current;
        AudioSystem.Of(runtime); // teaches the resources to read clips
        return runtime.Resources.Load<AudioClip>(path);
    }

    /// <summary>A clip from samples in [-1, 1] (values outside are clipped).</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> samples, int sampleRate, int channels = 1)
    {
        Check(sampleRate, channels, samples.Length);
        var pcm = new short[samples.Length];
        for (var i = 0; i < pcm.Length; i++)
        {
            // NaN passes through Math.Clamp unchanged and has no meaningful short value, so it
            // becomes silence; infinities clamp to full scale.
            var v = float.IsNaN(samples[i]) ? 0f : Math.Clamp(samples[i], -1f, 1f);
            // Scaling by 32767 keeps both ends in range: 1 gives 32767, -1 gives -32767, and
            // -32768 is not produced.
            pcm[i] = (short)MathF.Round(v * short.MaxValue);
        }

        return new AudioClip(name, pcm, sampleRate, channels);
    }

    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> samples, int sampleRate, int channels = 1)
    {
        Check(sampleRate, channels, samples.Length);
        // The copy detaches the clip from the caller's buffer, which may be reused afterwards.
        return new AudioClip(name, samples.ToArray(), sampleRate, channels);
    }

    /// <summary>Reads a RIFF/WAVE file: integer PCM of 8, 16, 24 or 32 bits, or 32-bit float.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a WAV file this reader understands; the message says why.</exception>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> wav)
    {
        // The length test comes first so the slices cannot run out of range. The RIFF size in
        // bytes 4 to 7 is not checked.
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"'{name}' is not a WAV file (no RIFF/WAVE header).");
        }

        int format = 0, channels = 0, rate = 0, bits = 0;
        var haveFormat = false;
        var pos = 12;
        // A chunk needs its full 8-byte header; fewer leftover bytes end the walk.
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(pos + 4, 4));
            var body = pos + 8;
            // Comparing as unsigned also catches sizes above int.MaxValue, so the later casts to
            // int cannot turn negative.
            if (size > (uint)(wav.Length - body))
            {
                // A data chunk cut short keeps what is there; any other broken chunk ends the file.
                if (!id.SequenceEqual("data"u8))
                {
                    throw new InvalidDataException($"'{name}': the chunk '{Encoding.ASCII.GetString(id)}' runs past the end of the file.");
                }

                size = (uint)(wav.Length - body);
            }

            var chunk = wav.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16)
                {
                    throw new InvalidDataException($"'{name}': the format chunk is too short.");
                }

                // Values are only stored here and judged in Decode. The byte rate and block align
                // at offsets 8 to 13 are skipped, since the sample width is worked out from the
                // bits.
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format == 0xFFFE && chunk.Length >= 26)
                {
                    // Extensible: the real format is the first two bytes of the sub-format GUID.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new InvalidDataException($"'{name}': the data chunk comes before the format chunk.");
                }

                // The first data chunk finishes the read; whatever follows it is ignored.
                return Decode(name, chunk, format, channels, rate, bits);
            }

            // Chunks are padded to an even size, and the pad byte is not counted in the size: a
            // 5-byte chunk advances 6.
            pos = body + (int)size + (int)(size & 1);
        }

        throw new InvalidDataException($"'{name}': no data chunk.");
    }

    /// <summary>The clip as a 16-bit PCM WAV file.</summary>
    public byte[] ToWav()
    {
        var dataBytes = samples.Length * 2;
        // 44 is the 12-byte RIFF header, the 24-byte format chunk and the 8-byte data chunk
        // header.
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes, hence 36 rather than 44.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        // Bytes per second: 44100 Hz stereo gives 44100 * 2 * 2 = 176400.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + (i * 2))..], samples[i]);
        }

        return bytes;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {SampleRate} Hz, {Channels} ch)";

    private static AudioClip Decode(string name, ReadOnlySpan<byte> data, int format, int channels, int rate, int bits)
    {
        // Must precede the frame count below, which divides by channels.
        if (channels is < 1 or > 8)
        {
            throw new InvalidDataException($"'{name}': {channels} channels are not supported.");
        }

        if (rate is < 1000 or > 384_000)
        {
            throw new InvalidDataException($"'{name}': a sample rate of {rate} Hz is not supported.");
        }

        var isFloat = format == 3 && bits == 32;
        if (!isFloat && (format != 1 || bits is not (8 or 16 or 24 or 32)))
        {
            throw new InvalidDataException($"'{name}': format {format} with {bits} bits a sample is not supported (PCM or 32-bit float only).");
        }

        var width = bits / 8;
        // Integer division drops a partial sample, then a partial frame: 11 bytes of 16-bit stereo
        // give 5 samples, then 2 frames, so 4 samples are kept.
        var count = data.Length / width / channels * channels;
        var pcm = new short[count];
        for (var i = 0; i < count; i++)
        {
            var b = data.Slice(i * width, width);
            // 8-bit WAV samples are unsigned around 128, so 0 becomes -32768 and 255 becomes
            // 32512. 24 and 32 bits keep only their top two bytes, without rounding. Floats that
            // are NaN or infinite become 0, unlike in FromSamples, where infinities clamp.
            pcm[i] = isFloat
                ? (short)MathF.Round(Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(b) is var f && float.IsFinite(f) ? f : 0f, -1f, 1f) * short.MaxValue)
                : bits switch
                {
                    8 => (short)((b[0] - 128) << 8),
                    16 => BinaryPrimitives.ReadInt16LittleEndian(b),
                    24 => (short)((b[1] | (b[2] << 8)) & 0xFFFF),
                    _ => (short)(BinaryPrimitives.ReadInt32LittleEndian(b) >> 16),
                };
        }

        return new AudioClip(name, pcm, rate, channels);
    }

    /// <summary>
    /// A count of 0 passes and makes an empty clip with a Length of 0.
    /// </summary>
    private static void Check(int sampleRate, int channels, int count)
    {
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate must be positive.");
        }

        // Testing channels first keeps the remainder from dividing by zero; 5 samples in 2
        // channels are refused.
        if (channels <= 0 || count % channels != 0)
        {
            throw new ArgumentException("The sample count must be a whole number of frames.", nameof(channels));
        }
    }
}
