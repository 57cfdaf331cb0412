/*
 * Checks PreferenceStoredValue against the text it keeps in Prefs under a "local:" key, and the
 * debug reset that clears preferences together with the save files. Prefs is static, so the tests
 * share it with the code under test through the host created for each test, and they write or
 * delete its text directly to set up a state.
 */
using Engine;

namespace Korvane.Saves.Tests;

public sealed class PreferenceTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public enum Quality
    {
        Low,
        High,
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_first_run_stores_the_default_and_tells_the_listener()
    {
        var heard = new List<bool>();

        // Nothing is stored yet, so construction itself writes the default and calls the listener.
        var value = new PreferenceStoredValue<bool>("music", heard.Add, true);

        Assert.True(value.Value);
        Assert.Equal("True", Prefs.GetString("local:music"));
        Assert.Equal(new[] { true }, heard);
    }

    [Theory]
    [InlineData("True", true)]
    [InlineData("true", false)]
    [InlineData("False", false)]
    [InlineData("yes", false)]
    public void A_stored_boolean_is_true_only_for_the_exact_text(string stored, bool expected)
    {
        Prefs.SetString("local:sound", stored);

        // The default passed in is the opposite of the expected value, so falling back to it would
        // fail. "true" and "yes" therefore count as stored values that mean false.
        Assert.Equal(expected, new PreferenceStoredValue<bool>("sound", !expected).Value);
    }

    [Fact]
    public void Setting_a_value_writes_and_notifies_even_when_it_does_not_change()
    {
        var heard = new List<Quality>();
        var value = new PreferenceStoredValue<Quality>("quality", heard.Add, Quality.Low);

        value.Value = Quality.High;
        // With the key gone, only a real write by the next line can bring the text back, even
        // though the value is the same.
        Prefs.DeleteKey("local:quality");
        value.Value = Quality.High;

        // The first Low comes from the constructor, which announces its starting value.
        Assert.Equal(new[] { Quality.Low, Quality.High, Quality.High }, heard);
        Assert.Equal("High", Prefs.GetString("local:quality"));
        Assert.Equal(Quality.High, new PreferenceStoredValue<Quality>("quality", Quality.Low).Value);
    }

    [Fact]
    public void A_stored_name_the_enumeration_no_longer_has_falls_back_to_the_default()
    {
        using var log = new LogCapture();
        // Quality has no such name. The default replaces it in storage too, so the old text is
        // lost after one read.
        Prefs.SetString("local:quality", "Ultra");

        var value = new PreferenceStoredValue<Quality>("quality", Quality.High);

        Assert.Equal(Quality.High, value.Value);
        Assert.Equal("High", Prefs.GetString("local:quality"));
        Assert.True(log.Has(LogLevel.Warning, "Stored value \"Ultra\" of local:quality"));
    }

    [Fact]
    public async Task The_debug_reset_clears_preferences_save_and_backup()
    {
        using var log = new LogCapture();
        var worker = new LocalSaveWorker(host.Runtime.DataDir);
        await worker.Write([1], null);
        // A second write, so that the reset has a backup to remove as well. The final Read may
        // fall back to a backup, so null there means that neither file is left.
        await worker.Write([2], null);
        Prefs.SetString("local:music", "True");

        // Without this argument the reset could try to end the application, and the test run with
        // it.
        new SceneObject("debug").AddComponent<ResetSavesDebugComponent>().ResetAllSaves(quitApplication: false);

        Assert.False(Prefs.HasKey("local:music"));
        Assert.Null(await worker.Read(null));
    }

    [Fact]
    public void An_unsupported_type_fails_at_construction()
    {
        var e = Assert.Throws<NotSupportedException>(() => new PreferenceStoredValue<int>("volume", 3));
        Assert.Equal("type System.Int32 is not supported yet in PreferenceStoredValue", e.Message);
    }
}
