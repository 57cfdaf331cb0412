/*
 * Covers the music, sound and vibration switches: their first values, their effect on mixer and
 * haptics, and how they are stored. Tests set a switch on a SoundWorld and compare it with the
 * mixer level, where 0 decibels is open and -80 is silent, and with the text in Prefs. A restart
 * is played by disposing one world and opening a second on the same data folder. Mute and Unmute
 * lie over the switches as a counted, temporary state that must not reach the store.
 */
using Engine;
using Engine.Audio;
using Engine.Haptics;

namespace Korvane.Sound.Tests;

public sealed class SwitchTests : IDisposable
{
    private readonly string data = SoundWorld.NewDataDir();

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void A_first_start_stores_the_defaults_of_the_running_platform_and_opens_both_levels()
    {
        using var world = new SoundWorld(data);

        // The iOS defaults in the settings are all off, so three switches that are on rule that
        // set out.
        Assert.True(world.Sounds.MusicEnabled && world.Sounds.SoundsEnabled && world.Vibrations.Enabled);
        Assert.Equal("True", world.Host.Runtime.Prefs.GetString("local:music"));
        Assert.Equal((0f, 0f), (world.Level("music"), world.Level("sound")));
    }

    [Fact]
    public void With_sounds_off_a_sound_makes_no_object_and_with_them_on_it_does()
    {
        using var world = new SoundWorld(data);
        var clip = world.Facade.TapClip;

        world.Sounds.SoundsEnabled = false;
        world.Sounds.PlaySound(clip, 1f, 1f, 0f, -1f);
        world.Step();
        var whileOff = world.SoundObjects;
        world.Sounds.SoundsEnabled = true;
        world.Sounds.PlaySound(clip, 1f, 1f, 0f, -1f);
        world.Step();

        // The count of 1 also shows that the sound requested while off was dropped, not kept for
        // later.
        Assert.Equal((0, 1), (whileOff, world.SoundObjects));
        Assert.Equal(0f, world.Level("sound"));
    }

    [Fact]
    public void With_music_off_the_theme_keeps_playing_at_minus_80_decibels()
    {
        using var world = new SoundWorld(data);
        world.Sounds.MusicEnabled = false;

        world.Facade.PlayTheme();
        world.Step(10);

        var theme = world.View!.Source!;
        Assert.True(theme.IsPlaying);
        Assert.Equal(-80f, world.Level("music"));
        Assert.Equal(0f, theme.EffectiveVolume);
        world.Sounds.MusicEnabled = true;
        // At 0 decibels the level passes the volume unchanged, so the 0.5 from the settings is
        // heard again.
        Assert.Equal(0.5f, theme.EffectiveVolume, 3);
    }

    [Theory]
    [InlineData("music")]
    [InlineData("sound")]
    [InlineData("vibrations")]
    public void A_switch_turned_off_survives_a_restart_even_without_a_clean_exit(string key)
    {
        using (var first = new SoundWorld(data))
        {
            // The setter itself has to get the value to disk, as nothing later in this block saves
            // it.
            Set(first, key, false);

            // No store write at exit: the host just goes away.
        }

        using var second = new SoundWorld(data);

        Assert.False(Get(second, key));
        // Vibrations have no mixer level, so for that key only the switch is checked.
        Assert.True(key == "vibrations" || second.Level(key) == -80f);
    }

    [Fact]
    public void A_mute_silences_both_levels_in_memory_and_the_last_unmute_restores_them()
    {
        using var world = new SoundWorld(data);
        world.Sounds.MusicEnabled = false;

        world.Sounds.Mute();
        // Mutes are counted: after two, the first unmute leaves one and both levels stay at -80.
        // The second restores the remembered state, and a third has nothing left to undo.
        world.Sounds.Mute();
        var duringMute = (world.Level("music"), world.Level("sound"), world.Sounds.SoundsEnabled);
        // The sound switch reads as off during the mute, yet its stored text stays "True".
        var storedDuringMute = (world.Host.Runtime.Prefs.GetString("local:music"), world.Host.Runtime.Prefs.GetString("local:sound"));
        world.Sounds.Unmute();
        var afterFirstUnmute = world.Level("sound");
        world.Sounds.Unmute();
        world.Sounds.Unmute();

        Assert.Equal((-80f, -80f, false), duringMute);
        Assert.Equal(("False", "True"), storedDuringMute);
        Assert.Equal(-80f, afterFirstUnmute);
        // Music was already off before the mute, so restoring brings back -80 for it and 0 only
        // for sound.
        Assert.Equal((-80f, 0f), (world.Level("music"), world.Level("sound")));
        Assert.False(world.Sounds.MusicEnabled);
        Assert.True(world.Sounds.SoundsEnabled);
    }

    [Fact]
    public void A_switch_moved_during_a_mute_is_overridden_by_the_state_remembered_at_the_mute()
    {
        using var world = new SoundWorld(data);

        world.Sounds.Mute();
        // The mute remembered sound as on, and the unmute puts that back in the switch, the store
        // and the level, so this change is lost.
        world.Sounds.SoundsEnabled = false;
        world.Sounds.Unmute();

        Assert.True(world.Sounds.SoundsEnabled);
        Assert.Equal("True", world.Host.Runtime.Prefs.GetString("local:sound"));
        Assert.Equal(0f, world.Level("sound"));
    }

    [Fact]
    public void Quitting_during_a_mute_keeps_the_players_switches()
    {
        using (var first = new SoundWorld(data))
        {
            first.Sounds.Mute();
            // Forces the store to disk in the middle of the mute, with no Unmute, so muted values
            // would show up in the second world had they been stored.
            first.Host.Runtime.Prefs.Save();
        }

        using var second = new SoundWorld(data);

        Assert.True(second.Sounds.MusicEnabled && second.Sounds.SoundsEnabled);
        Assert.Equal((0f, 0f), (second.Level("music"), second.Level("sound")));
    }

    [Fact]
    public void Haptics_are_dropped_while_vibrations_are_off()
    {
        using var world = new SoundWorld(data);

        world.Vibrations.Enabled = false;
        world.Facade.OnGate();
        world.Facade.Tap();
        world.Vibrations.Enabled = true;
        world.Facade.OnGate();

        // One call only: the gate and tap haptics requested while off are not made up for once
        // vibrations are on again.
        Assert.Equal(new[] { new HapticCall(HapticKind.Preset, HapticPreset.MediumImpact) }, world.Haptics.Calls);
    }

    private static void Set(SoundWorld world, string key, bool value)
    {
        switch (key)
        {
            case "music":
                world.Sounds.MusicEnabled = value;
                break;
            case "sound":
                world.Sounds.SoundsEnabled = value;
                break;
            // Any key other than "music" and "sound" means vibrations, here and in Get, so a
            // mistyped key would quietly test that switch.
            default:
                world.Vibrations.Enabled = value;
                break;
        }
    }

    private static bool Get(SoundWorld world, string key) => key switch
    {
        "music" => world.Sounds.MusicEnabled,
        "sound" => world.Sounds.SoundsEnabled,
        _ => world.Vibrations.Enabled,
    };
}
