/*
 * Checks what is heard and for how long when sounds are played through a SoundWorld. Lifetimes are
 * measured by stepping 20 ms frames until no sound object is left. The other tests look at the
 * audio source and mixer levels, or at the log when the scene has no sound object or the settings
 * cannot be used.
 */
using Engine;
using Engine.Audio;

namespace Korvane.Sound.Tests;

public sealed class PlaybackTests : IDisposable
{
    private readonly string data = SoundWorld.NewDataDir();

    public void Dispose() => Directory.Delete(data, recursive: true);

    // A 2-second clip, 20 ms frames.
    [Theory]
    [InlineData(0.5f, 0f, 0.5f)]
    [InlineData(-1f, 0f, 2f)]
    [InlineData(5f, 0f, 2f)]
    [InlineData(0.5f, 0.3f, 0.8f)]
    public void A_sound_object_lives_for_its_duration_from_the_moment_it_is_heard(float duration, float delay, float expectedSeconds)
    {
        using var world = new SoundWorld(data);
        // 16000 samples at 8000 per second make the two seconds.
        var clip = AudioClip.FromSamples("two seconds", new float[2 * 8000], 8000);

        // A negative duration, or one beyond the clip, plays the whole clip: -1 and 5 both give 2
        // seconds. A delay is added on top, so 0.5 after 0.3 ends at 0.8.
        world.Sounds.PlaySound(clip, 1f, 1f, delay, duration);
        var frames = 0;
        // The cap of 1000 frames, 20 seconds, makes an object that never disappears fail the range
        // check instead of looping for ever.
        while (world.SoundObjects > 0 && frames < 1000)
        {
            world.Step();
            frames++;
        }

        // Ending early is not allowed, ending up to 0.07 seconds late is: for 0.5 seconds that
        // means 25 to 28 frames.
        Assert.InRange(frames * 0.02f, expectedSeconds, expectedSeconds + 0.07f);
    }

    [Fact]
    public void A_sound_plays_on_the_sound_level_with_its_volume_and_pitch()
    {
        using var world = new SoundWorld(data);

        world.Sounds.PlaySound(world.Facade.TapClip, 0.4f, 1.5f, 0f, -1f);
        var source = world.View!.SceneObject.GetComponentInChildren<SoundObject>()!.Source!;
        // Switched off after the sound has started: the source keeps its own volume of 0.4, and
        // the silence comes from the mixer level.
        world.Sounds.SoundsEnabled = false;

        Assert.Equal((0.4f, 1.5f), (source.Volume, source.Pitch));
        Assert.Same(world.Mixer.GroupOf("sound"), source.Output);
        Assert.Equal(0f, source.EffectiveVolume);
    }

    [Fact]
    public void Without_a_sound_object_in_the_scenes_the_game_goes_on_silently_with_one_error()
    {
        using var world = new SoundWorld(data, withView: false);

        world.Facade.PlayTheme();
        world.Facade.Tap();
        world.Facade.Tap();
        world.Sounds.MusicEnabled = false;

        // Three plays, but the missing object may be reported only once.
        Assert.Single(world.Log.At(LogLevel.Error));
        Assert.Equal(-80f, world.Level("music"));
    }

    [Theory]
    [InlineData(null, "Error while loading settings from path Settings/SoundSettingsData")]
    [InlineData("""{ "music": { "clip": "sounds/nothing" } }""", "The sound clip 'sounds/nothing' does not exist")]
    [InlineData("""{ "music": { "clip": 12 } }""", "Cannot load resource 'Settings/SoundSettingsData'")]
    public void Missing_or_broken_settings_are_an_error_line_and_every_switch_starts_on(string? settings, string error)
    {
        using var world = new SoundWorld(data, settings);

        world.Facade.PlayTheme();
        world.Facade.Tap();

        Assert.True(world.Log.Has(LogLevel.Error, error), string.Join("\n", world.Log.Messages));
        Assert.True(world.Sounds.MusicEnabled && world.Sounds.SoundsEnabled && world.Vibrations.Enabled);
    }
}
