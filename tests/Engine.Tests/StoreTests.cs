/*
 * Exercises the preference store, the resource store and the noise function, mostly against real
 * files. Each test works in its own randomly named folder under the system's temporary path, which
 * Dispose removes. Preference tests write with one PreferenceStore and read with a new one on the
 * same path, so that values must come from disk and not from memory. Failure cases are set up by
 * placing broken content, or folders where files are expected, before the store loads or saves.
 */
using Engine;

namespace Engine.Tests;

public sealed class StoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pawmarch-store-" + Guid.NewGuid().ToString("N"));

    public StoreTests() => Log.ConsoleEnabled = false;

    public void Dispose()
    {
        // The folder is made only by the tests that need it, so it may not exist here.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Preferences_round_trip_through_the_file_with_their_types()
    {
        var path = Path.Combine(dir, "prefs.json");
        var prefs = new PreferenceStore(path);
        prefs.SetString("name", "Pawmarch ÷×");
        prefs.SetInt("level", 7);
        prefs.SetFloat("volume", 0.25f);
        prefs.SetInt("gone", 1);
        prefs.DeleteKey("gone");
        // Nothing has created the folder yet, so Save must create it as well as the file.
        Assert.True(prefs.Save());

        var again = new PreferenceStore(path);
        Assert.Equal("Pawmarch ÷×", again.GetString("name"));
        Assert.Equal(7, again.GetInt("level"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.False(again.HasKey("gone"));
        // A value read as another type gives the default, as the key holds no such value.
        Assert.Equal(-1, again.GetInt("name", -1));
        again.DeleteAll();
        // DeleteAll changes only the store in memory until Save writes it, so the last check opens
        // the file anew.
        again.Save();
        Assert.False(new PreferenceStore(path).HasKey("level"));
    }

    [Fact]
    public void Saving_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(dir, "prefs.json");
        var prefs = new PreferenceStore(path);
        prefs.SetInt("a", 1);
        prefs.Save();
        // A stale temporary file from a crash in mid-write must not be read or left behind.
        File.WriteAllText(path + ".tmp", "{ half");
        prefs.SetInt("a", 2);
        Assert.True(prefs.Save());
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Equal(2, new PreferenceStore(path).GetInt("a"));
    }

    [Fact]
    public void A_broken_preferences_file_starts_empty_and_is_kept_aside()
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "prefs.json");
        File.WriteAllText(path, "not json");
        var prefs = new PreferenceStore(path);
        Assert.False(prefs.HasKey("a"));
        // The unreadable text is kept under a .bad name, so starting empty does not lose what the
        // user had.
        Assert.Equal("not json", File.ReadAllText(path + ".bad"));
    }

    [Fact]
    public void An_entry_of_the_wrong_kind_is_dropped_alone_with_its_key_named()
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "prefs.json");
        // Three entries are refused: one with a kind of value the store does not accept, one with
        // two kinds at once, and one whose 3000000000 exceeds the int maximum of 2147483647. The
        // two well-formed entries must survive beside them.
        File.WriteAllText(path, """{ "wrong": { "f": 1.5 }, "two": { "i": 1, "s": "x" }, "big": { "i": 3000000000 }, "kept": { "i": 5 }, "name": { "s": "Rex" } }""");
        using var log = new LogCapture();

        var prefs = new PreferenceStore(path);

        Assert.Equal((5, "Rex"), (prefs.GetInt("kept"), prefs.GetString("name")));
        Assert.False(prefs.HasKey("wrong") || prefs.HasKey("two") || prefs.HasKey("big"));
        // Splitting a message at the quote mark puts the first quoted text, the key, at index 1.
        // Sorting makes the check independent of the order of the warnings.
        Assert.Equal(
            new[] { "big", "two", "wrong" },
            log.At(LogLevel.Warning).Select(e => e.Message.Split('\'')[1]).Order());
        // The file as a whole parses, so it is not set aside as broken.
        Assert.False(File.Exists(path + ".bad"));
    }

    [Fact]
    public void A_broken_file_goes_aside_under_the_next_free_name_when_a_folder_holds_the_first()
    {
        var path = Path.Combine(dir, "prefs.json");
        Directory.CreateDirectory(path + ".bad");
        // This is valid JSON, but an array at the top level holds no keys, so it counts as a
        // broken file too.
        File.WriteAllText(path, "[1, 2]");

        var prefs = new PreferenceStore(path);

        Assert.False(prefs.HasKey("a"));
        Assert.Equal("[1, 2]", File.ReadAllText(path + ".bad.1"));
        // The broken file is moved, not copied, which leaves the path free for the next save.
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_write_that_fails_leaves_the_file_as_it_was_and_the_next_save_writes_the_change()
    {
        var path = Path.Combine(dir, "prefs.json");
        var prefs = new PreferenceStore(path);
        prefs.SetInt("a", 1);
        Assert.True(prefs.Save());
        var before = File.ReadAllBytes(path);

        // A folder that cannot be removed where the temporary file goes makes the write fail.
        Directory.CreateDirectory(Path.Combine(path + ".tmp", "inside"));
        prefs.SetInt("a", 2);
        using (var log = new LogCapture())
        {
            Assert.False(prefs.Save());
            Assert.True(log.Has(LogLevel.Error, "Cannot write the preferences to " + path));
        }

        Assert.Equal(before, File.ReadAllBytes(path));
        Directory.Delete(path + ".tmp", recursive: true);
        // No value is set again after the failure, so this save succeeds with 2 only if the store
        // still holds the change as unsaved.
        Assert.True(prefs.Save());
        Assert.Equal(2, new PreferenceStore(path).GetInt("a"));
    }

    [Fact]
    public void Resources_come_from_code_and_from_the_content_folder()
    {
        Directory.CreateDirectory(Path.Combine(dir, "Configs"));
        File.WriteAllText(Path.Combine(dir, "Configs", "levels_order.txt"), "[1,2]");
        File.WriteAllText(Path.Combine(dir, "Configs", "incomes.txt"), "[]");
        var store = new ResourceStore(dir);
        store.RegisterTemplate("UI/HomeWindow", _ => { });

        // Resource paths leave out the file extension: this one finds levels_order.txt.
        Assert.Equal("[1,2]", store.Load<TextAsset>("Configs/levels_order")!.Text);
        Assert.Equal("HomeWindow", store.Load<Template>("UI/HomeWindow")!.Name);
        Assert.Null(store.Load<TextAsset>("Configs/missing"));
        // A path that climbs out of the content folder gives null, just as a missing one does.
        Assert.Null(store.Load<TextAsset>("../outside"));
        // The names come back sorted, although levels_order was written first.
        Assert.Equal(new[] { "incomes", "levels_order" }, store.LoadAll<TextAsset>("Configs").Select(t => t.Name));
    }

    [Fact]
    public void Perlin_noise_stays_in_range_and_is_smooth()
    {
        for (var i = 0; i < 2000; i++)
        {
            var x = i * 0.173f;
            var y = i * 0.091f;
            var v = Noise.Perlin(x, y);
            // The samples walk diagonally to about (346, 182), crossing many cells of the noise. A
            // shift of 0.001 may change the value by less than 0.01, which rules out jumps between
            // cells.
            Assert.InRange(v, 0f, 1f);
            Assert.True(MathF.Abs(v - Noise.Perlin(x + 0.001f, y)) < 0.01f);
        }

        // Gradient noise is zero at whole-number coordinates, which lands on 0.5 once mapped to
        // the range 0 to 1.
        Assert.Equal(0.5f, Noise.Perlin(3, 4), 4);
    }
}
