/*
 * Checks audio playback, the mixer, clip loading and the generated game clips. Each test gets its
 * own temporary content directory, a headless host reading from it and a list that captures log
 * entries. Playback tests create sources on scene objects and step the host by 0.05 s; they run on
 * the silent default backend or swap in RecordingBackend, which notes what each voice was told to
 * do. Wav and Tone build the input data in memory.
 */
using Engine.Audio;
using Engine.Audio.Synthesis;

namespace Engine.Audio.Tests;

public sealed class AudioTests : IDisposable
{
    private readonly string content = Directory.CreateTempSubdirectory("pawmarch-audio-").FullName;
    private readonly HeadlessHost host;
    private readonly AudioSystem audio;
    private readonly List<LogEntry> lines = new();

    public AudioTests()
    {
        Log.ConsoleEnabled = false;
        // Attached before the host is built, so anything logged while it starts is captured too.
        Log.Written += Capture;
        host = new HeadlessHost(0.05f, new RuntimeOptions { ContentRoot = content });
        audio = AudioSystem.Of(host.Runtime);
    }

    /// <summary>
    /// The host is disposed before its content directory is deleted, so it no longer uses the files
    /// when they go.
    /// </summary>
    public void Dispose()
    {
        Log.Written -= Capture;
        host.Dispose();
        Directory.Delete(content, recursive: true);
    }

    [Fact]
    public void Without_a_device_sources_keep_time_play_delay_loop_and_stop_silently()
    {
        Assert.True(audio.Backend.IsSilent);
        var clip = Tone(0.5f);
        var once = Source(clip);
        var delayed = Source(clip);
        var looping = Source(clip);
        looping.Loop = true;
        var fast = Source(clip);
        fast.Pitch = 2f; // twice the speed: over in half the time

        once.Play();
        fast.Play();
        delayed.PlayDelayed(0.3f);
        looping.Play();
        Assert.True(once.IsPlaying && delayed.IsWaiting && looping.IsPlaying);

        host.Step(6); // 0.3 s
        // 0.5 s at double speed lasts 0.25 s, so it is over by 0.3 s.
        Assert.False(fast.IsPlaying);
        host.Step(2); // 0.4 s
        Assert.True(once.IsPlaying);
        Assert.False(delayed.IsWaiting);
        // It began at 0.3 s, so at 0.4 s it is 0.1 s into the clip; the delay does not count as
        // play time.
        Assert.Equal(0.1f, delayed.Time, 3);

        host.Step(3); // 0.55 s: the plain clip has ended
        Assert.False(once.IsPlaying);
        Assert.True(delayed.IsPlaying);
        // The delayed source ran from 0.3 to 0.8 s.
        host.Step(6); // 0.85 s
        Assert.False(delayed.IsPlaying);
        Assert.True(looping.IsPlaying);
        // 0.85 s less one full pass of 0.5 s leaves 0.35 s.
        Assert.Equal(0.35f, looping.Time, 3);

        looping.Stop();
        Assert.False(looping.IsPlaying);
        host.Step();
        Assert.Equal(0, audio.PlayingCount);
        Assert.DoesNotContain(lines, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_source_without_a_clip_plays_nothing_and_a_disabled_or_destroyed_one_stops()
    {
        var backend = new RecordingBackend();
        audio.SetBackend(backend);
        var empty = Source(null);
        // Playing without a clip must not create a voice: the checks below expect the first
        // recorded voice to be a's.
        empty.Play();
        Assert.False(empty.IsPlaying);

        var a = Source(Tone(2f));
        var b = Source(Tone(2f));
        a.Play();
        b.Play();
        host.Step();
        a.Enabled = false;
        SceneObject.Destroy(b.SceneObject);
        host.Step();

        Assert.False(a.IsPlaying);
        // A disabled source stops its voice but keeps it; a destroyed one also disposes of it.
        Assert.Equal(new[] { "play", "stop" }, backend.Voices[0].Events);
        Assert.Equal(new[] { "play", "stop", "dispose" }, backend.Voices[1].Events);
    }

    /// <summary>
    /// Decibels become a factor of 10^(dB/20): -6 dB is about 0.501, and times the source volume
    /// 0.8 that is 0.401. At -80 dB the factor is 0.0001, which is 0 to three decimals.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.8f)]
    [InlineData(-6f, 0.401f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)] // clamped to the floor
    public void The_mixer_level_scales_the_sources_routed_through_it(float decibels, float expected)
    {
        var backend = new RecordingBackend();
        audio.SetBackend(backend);
        var music = Source(Tone(2f));
        music.Volume = 0.8f;
        music.Output = audio.Mixer.GroupOf("music");
        var sound = Source(Tone(2f));
        sound.Output = audio.Mixer.GroupOf("sound");
        music.Play();
        sound.Play();

        // Set after both sources have started, so the new level must reach a voice that is already
        // playing.
        Assert.True(audio.Mixer.SetFloat("music", decibels));
        host.Step();

        Assert.Equal(expected, backend.Voices[0].Volume, 3);
        // The other group keeps its level, so its source stays at full volume.
        Assert.Equal(1f, backend.Voices[1].Volume, 3);
        Assert.True(music.IsPlaying); // silenced, not stopped
    }

    [Fact]
    public void Unknown_mixer_names_and_non_numbers_are_refused_with_a_warning()
    {
        Assert.False(audio.Mixer.SetFloat("voices", 0f));
        Assert.False(audio.Mixer.SetFloat("music", float.NaN));
        Assert.True(audio.Mixer.GetFloat("music", out var level));
        // The refused NaN left the level as it was.
        Assert.Equal(0f, level);
        Assert.Equal(2, lines.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void Clips_load_from_wav_files_else_from_the_generator_and_a_broken_file_is_logged()
    {
        var sounds = Directory.CreateDirectory(Path.Combine(content, "sounds")).FullName;
        var original = Tone(0.25f, sampleRate: 8000);
        // Written as 16-bit wav and read back, the samples must match exactly.
        File.WriteAllBytes(Path.Combine(sounds, "tap.wav"), original.ToWav());
        // Carries the RIFF and WAVE marks but neither a format nor a data chunk.
        File.WriteAllBytes(Path.Combine(sounds, "broken.wav"), "RIFF\0\0\0\0WAVEjunk"u8.ToArray());

        var loaded = host.Runtime.Resources.Load<AudioClip>("sounds/tap");
        Assert.NotNull(loaded);
        Assert.Equal(8000, loaded.SampleRate);
        Assert.Equal(original.Samples.ToArray(), loaded.Samples.ToArray());

        // The content directory holds no file for the theme, so this clip comes from the
        // generator.
        var theme = host.Runtime.Resources.Load<AudioClip>(GameClips.Theme);
        Assert.NotNull(theme);
        Assert.Equal(8f, theme.Length, 2);

        Assert.Null(host.Runtime.Resources.Load<AudioClip>("sounds/broken"));
        // A name with neither a file nor a generated clip gives null, just as the broken file
        // does.
        Assert.Null(host.Runtime.Resources.Load<AudioClip>("sounds/nothing"));
        Assert.Single(lines, l => l.Level == LogLevel.Error && l.Message.Contains("sounds/broken", StringComparison.Ordinal));
    }

    /// <summary>
    /// 8-bit samples are unsigned around 0x80, so 0xFF becomes (255 - 128) × 256 = 32512 and 0x00
    /// becomes -32768. Wider samples are little-endian: the 24-bit bytes 12 34 56 form 0x563412,
    /// and dropping the lowest byte leaves 0x5634.
    /// </summary>
    [Theory]
    [InlineData(8, 1, new byte[] { 0x80, 0xFF, 0x00 }, new short[] { 0, 32512, -32768 })]
    [InlineData(16, 2, new byte[] { 0x01, 0x00, 0xFF, 0xFF }, new short[] { 1, -1 })]
    [InlineData(24, 1, new byte[] { 0x12, 0x34, 0x56 }, new short[] { 0x5634 })]
    public void Integer_wav_formats_decode_to_16_bit(int bits, int channels, byte[] data, short[] expected)
    {
        var clip = AudioClip.FromWav("x", Wav(1, bits, channels, data));
        Assert.Equal(expected, clip.Samples.ToArray());
        Assert.Equal(channels, clip.Channels);
    }

    /// <summary>
    /// Each case spoils one header field and keeps the others valid, so the message must name that
    /// field's value.
    /// </summary>
    [Theory]
    [InlineData(2, 16, 1, "format 2")] // compressed
    [InlineData(1, 16, 0, "0 channels")]
    [InlineData(1, 12, 1, "12 bits")]
    public void Unsupported_wav_files_say_why(int format, int bits, int channels, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("x", Wav(format, bits, channels, new byte[4])));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_generated_game_clips_are_audible_unclipped_and_of_sensible_length()
    {
        foreach (var name in GameClips.Names)
        {
            var clip = GameClips.Make(name)!;
            var peak = 0;
            foreach (var s in clip.Samples)
            {
                // Widened to int first, because Math.Abs on a short throws for -32768.
                peak = Math.Max(peak, Math.Abs((int)s));
            }

            Assert.InRange(peak / 32767f, 0.5f, 0.81f);
            Assert.InRange(clip.Length, 0.05f, 8.01f);
        }

        // The theme loops: its end runs into its start without a jump.
        var theme = GameClips.Make(GameClips.Theme)!.Samples;
        // 3000 is about 9% of full scale, the largest step accepted between the last sample and
        // the first.
        Assert.True(Math.Abs(theme[^1] - theme[0]) < 3000, $"seam {theme[^1]} -> {theme[0]}");
    }

    /// <summary>
    /// Writes a minimal wav file without checking its arguments, so tests can also build invalid
    /// headers. Field order and widths follow the format, hence the casts to short for the 2-byte
    /// fields.
    /// </summary>
    private static byte[] Wav(int format, int bits, int channels, byte[] data)
    {
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        w.Write("RIFF"u8);
        // The size of all that follows this field: 4 bytes for WAVE, 24 for the format chunk and 8
        // for the data header, plus the data.
        w.Write(36 + data.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(8000);
        // Bytes per second: 16-bit stereo gives 8000 × 2 × 16 / 8 = 32000. The next field is the
        // size of one frame, 4 bytes in that case.
        w.Write(8000 * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        return m.ToArray();
    }

    private static AudioClip Tone(float seconds, int sampleRate = 22050)
    {
        // The sample count is cut to a whole number: 0.25 s at 8000 Hz gives 2000 samples.
        var samples = new float[(int)(seconds * sampleRate)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.5f * MathF.Sin(i * 0.1f);
        }

        return AudioClip.FromSamples("tone", samples, sampleRate);
    }

    private void Capture(LogEntry e) => lines.Add(e);

    /// <summary>
    /// Puts each source on a scene object of its own, so destroying one leaves the others alone.
    /// </summary>
    private AudioSource Source(AudioClip? clip)
    {
        var source = new SceneObject("source").AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    private sealed class RecordingBackend : IAudioBackend
    {
        /// <summary>
        /// Kept in order of creation; tests find a source's voice by the order in which they called
        /// Play.
        /// </summary>
        public List<Voice> Voices { get; } = new();

        public string Name => "recording";

        public bool IsSilent => false;

        public IAudioVoice CreateVoice(AudioClip clip)
        {
            var v = new Voice();
            Voices.Add(v);
            return v;
        }

        public void Update()
        {
        }

        public void Dispose()
        {
        }

        public sealed class Voice : IAudioVoice
        {
            public List<string> Events { get; } = new();

            /// <summary>
            /// Starts at -1, so a volume that was never set cannot pass for silence.
            /// </summary>
            public float Volume { get; private set; } = -1f;

            public bool Loop { get; set; }

            public void Play() => Events.Add("play");

            public void Stop() => Events.Add("stop");

            public void Pause() => Events.Add("pause");

            public void Resume() => Events.Add("resume");

            public void SetVolume(float volume) => Volume = volume;

            public void SetPitch(float pitch)
            {
            }

            public void Dispose() => Events.Add("dispose");
        }
    }
}
