namespace Engine.Audio.Synthesis;

/// <summary>
/// The game's sounds, made by the synthesizer so the game ships real sounds without recorded files. A WAV file of
/// the same name under content/sounds replaces a generated clip.
/// </summary>
public static class GameClips
{
    public const string Tap = "sounds/tap";
    public const string GateChime = "sounds/gate_chime";
    public const string SoldierHit = "sounds/soldier_hit";
    public const string WinJingle = "sounds/win_jingle";
    public const string Theme = "sounds/theme";

    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, AudioClip> Made = new(StringComparer.Ordinal);

    public static IReadOnlyList<string> Names { get; } = new[] { Tap, GateChime, SoldierHit, WinJingle, Theme };

    /// <summary>The generated clip at a resource path, or null when there is none by that name. Made once.</summary>
    public static AudioClip? Make(string path)
    {
        lock (Gate)
        {
            if (Made.TryGetValue(path, out var clip))
            {
                return clip;
            }

            clip = path switch
            {
                Tap => MakeTap(),
                GateChime => MakeGateChime(),
                SoldierHit => MakeSoldierHit(),
                WinJingle => MakeWinJingle(),
                Theme => MakeTheme(),
                _ => null,
            };
            if (clip != null)
            {
                Made[path] = clip;
            }

            return clip;
        }
    }

    /// <summary>Writes every generated clip as a WAV file into <paramref name="folder"/> (e.g. content/sounds).</summary>
    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var name in Names)
        {
            File.WriteAllBytes(Path.Combine(folder, Path.GetFileName(name) + ".wav"), Make(name)!.ToWav());
        }
    }

    // A short bright click with a falling pitch: a button under the finger.
    private static AudioClip MakeTap()
    {
        var s = new Synth(0.09f);
        s.Tone(0f, 0.03f, 1600f, 0.8f, Wave.Sine, decay: 0.05f, attack: 0.001f, endHz: 900f, falloff: 35f);
        s.Noise(0f, 0.012f, 0.25f, seed: 3, falloff: 300f);
        s.Normalize(0.7f);
        s.FadeEdges();
        return s.ToClip(Tap);
    }

    // Two rising bell notes (E6, B6): a gate taken.
    private static AudioClip MakeGateChime()
    {
        var s = new Synth(0.7f);
        s.Tone(0f, 0.05f, Synth.NoteHz(88), 0.6f, Wave.Bell, decay: 0.4f, falloff: 5f);
        s.Tone(0.08f, 0.08f, Synth.NoteHz(95), 0.7f, Wave.Bell, decay: 0.5f, falloff: 4f);
        s.Normalize(0.7f);
        s.FadeEdges();
        return s.ToClip(GateChime);
    }

    // A falling thump under a dull crack: a soldier knocked down.
    private static AudioClip MakeSoldierHit()
    {
        var s = new Synth(0.32f);
        s.Tone(0f, 0.12f, 170f, 0.9f, Wave.Sine, decay: 0.18f, attack: 0.002f, endHz: 45f, falloff: 12f);
        s.Noise(0f, 0.09f, 0.5f, seed: 11, falloff: 45f, smoothing: 0.6f);
        s.Normalize(0.8f);
        s.FadeEdges();
        return s.ToClip(SoldierHit);
    }

    // A rising C major arpeggio into a held chord: a level won.
    private static AudioClip MakeWinJingle()
    {
        var s = new Synth(1.5f);
        int[] run = { 72, 76, 79 };
        for (var i = 0; i < run.Length; i++)
        {
            s.Tone(i * 0.12f, 0.1f, Synth.NoteHz(run[i]), 0.5f, Wave.Triangle, decay: 0.08f);
        }

        foreach (var note in new[] { 84, 88, 91 })
        {
            s.Tone(0.36f, 0.6f, Synth.NoteHz(note), 0.35f, Wave.Triangle, decay: 0.5f, falloff: 1.5f);
        }

        s.Tone(0.36f, 0.6f, Synth.NoteHz(60), 0.4f, Wave.SoftSquare, decay: 0.4f, falloff: 2f);
        s.Normalize(0.75f);
        s.FadeEdges();
        return s.ToClip(WinJingle);
    }

    // Four bars at 120 beats a minute over C, A minor, F and G: bass, a plucked tune, kick and hats. Tails wrap
    // around the end so the loop has no seam.
    private static AudioClip MakeTheme()
    {
        const float beat = 0.5f;
        var s = new Synth(16 * beat, wrap: true);
        int[] roots = { 48, 45, 41, 43 };
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };
        int[] tune = { 0, 2, 1, 2, 0, 1, 2, 1 };
        for (var bar = 0; bar < 4; bar++)
        {
            var barStart = bar * 4 * beat;
            for (var e = 0; e < 8; e++)
            {
                var t = barStart + (e * beat / 2f);
                s.Tone(t, beat / 2f * 0.7f, Synth.NoteHz(roots[bar] + (e % 4 == 3 ? 12 : 0)), 0.32f, Wave.SoftSquare, decay: 0.05f);
                var note = chords[bar][tune[e]] + 12;
                if (e != 7 || bar == 3)
                {
                    s.Tone(t, 0.05f, Synth.NoteHz(note), 0.22f, Wave.Triangle, decay: 0.2f, falloff: 6f);
                }
            }

            for (var b = 0; b < 4; b++)
            {
                var t = barStart + (b * beat);
                if (b % 2 == 0)
                {
                    s.Tone(t, 0.05f, 110f, 0.6f, Wave.Sine, decay: 0.12f, attack: 0.002f, endHz: 40f, falloff: 10f);
                }

                s.Noise(t + (beat / 2f), 0.05f, 0.08f, seed: 100 + (bar * 4) + b, falloff: 70f);
            }
        }

        s.Normalize(0.6f);
        return s.ToClip(Theme);
    }
}
