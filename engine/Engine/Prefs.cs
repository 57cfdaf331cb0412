/*
 * Holds typed preferences in memory and mirrors them to a JSON file. The constructor loads the
 * file once; after that the getters and setters touch only the dictionary, and changes reach the
 * disk when Save is called. A dirty flag, raised by changes and cleared by a successful write,
 * lets Save skip needless work. Bad content costs as little as possible: a malformed entry is
 * dropped alone, a malformed file is moved aside and the store starts empty. The static facade
 * forwards to the running game's store, and the path helper picks the folder for user files.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The key-value preference store: string, int and float values in one JSON file of the data folder, written
/// atomically (temporary file, then rename) so a crash never leaves half a file.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>Far above any real store: a bigger file is not a preference file.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>
    /// Keys compare ordinally, so "Volume" and "volume" are two preferences. A key holds one value
    /// of one kind; setting it with another kind replaces the old value.
    /// </summary>
    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    /// <summary>
    /// True while memory holds changes the file lacks. Loading leaves it false, so entries dropped
    /// while loading stay in the file until a later change is saved.
    /// </summary>
    private bool dirty;

    public PreferenceStore(string path)
    {
        FilePath = path;
        Load();
    }

    public string FilePath { get; }

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>
    /// The getters do not convert between kinds: after SetInt("a", 3), GetFloat("a") returns its
    /// default although HasKey("a") is true.
    /// </summary>
    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, value, 0, 0));

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, "", value, 0));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, "", 0, value));

    /// <summary>
    /// The non-short-circuit |= matters: Remove has to run even when the store is already dirty.
    /// Deleting an absent key does not make a clean store dirty.
    /// </summary>
    public void DeleteKey(string key) => dirty |= values.Remove(key);

    public void DeleteAll()
    {
        // Read the count before Clear, or the deletion would go unnoticed and never be saved.
        dirty |= values.Count > 0;
        values.Clear();
    }

    /// <summary>Writes the store to disk if anything changed since the last write. Returns false on failure.</summary>
    public bool Save()
    {
        // A clean store is still written when its file is missing, so a first Save creates the
        // file even with no values in it.
        if (!dirty && File.Exists(FilePath))
        {
            return true;
        }

        try
        {
            var doc = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var (key, e) in values)
            {
                // Each value is wrapped in an object whose one member names its kind, for example
                // {"i": 1} or {"f": "0.5"}, so an int 1 and a float 1 stay distinct after loading.
                // Floats are stored as text because "R" with the invariant culture reads back to
                // the same value in any locale, and because NaN and infinity have no JSON number
                // form.
                doc[key] = e.Kind switch
                {
                    Kind.String => new Dictionary<string, string> { ["s"] = e.Text },
                    Kind.Int => new Dictionary<string, int> { ["i"] = e.Int },
                    _ => new Dictionary<string, string> { ["f"] = e.Float.ToString("R", CultureInfo.InvariantCulture) },
                };
            }

            // The full path is taken first because a bare file name has an empty directory part,
            // which CreateDirectory rejects.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            SafeFiles.WriteAtomic(FilePath, JsonSerializer.SerializeToUtf8Bytes(doc, new JsonSerializerOptions { WriteIndented = true }));
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still dirty: the next save tries again.
            Log.Error($"Cannot write the preferences to {FilePath}: {e.Message}");
            return false;
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = entry;
        dirty = true;
    }

    /// <summary>
    /// Fills the dictionary directly rather than through Set, which would mark the freshly loaded
    /// store as dirty.
    /// </summary>
    private void Load()
    {
        switch (SafeFiles.TryRead(FilePath, MaxFileBytes, out var bytes, out var problem))
        {
            case FileReadStatus.Missing:
                return;
            case FileReadStatus.Refused:
                Log.Warning($"The preferences file {FilePath} cannot be read ({problem}); starting with empty preferences.");
                return;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
            // Valid JSON with another root, such as an array, is treated like a syntax error: the
            // exception goes to the catch below. The document is disposed here because the using
            // block further down is not reached.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                doc.Dispose();
                throw new JsonException("the file does not hold one object");
            }
        }
        catch (JsonException e)
        {
            KeepAside(e.Message);
            return;
        }

        using (doc)
        {
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                if (ReadEntry(prop.Value) is { } entry)
                {
                    // If the file repeats a name, the last valid entry wins.
                    values[prop.Name] = entry;
                }
                else
                {
                    Log.Warning($"The preference '{prop.Name}' in {FilePath} is not a string, whole number or decimal value as stored; it is dropped.");
                }
            }
        }
    }

    /// <summary>
    /// Returns null for anything but an object with exactly one known member of the right JSON
    /// type. So {} and {"i": 1, "s": "x"} are refused, as are {"i": 3000000000}, which does not fit
    /// an int, and {"f": 0.5}, whose number is not stored as text.
    /// </summary>
    private static Entry? ReadEntry(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        Entry? entry = null;
        foreach (var inner in value.EnumerateObject())
        {
            if (entry != null)
            {
                return null;
            }

            entry = inner.Name switch
            {
                "s" when inner.Value.ValueKind == JsonValueKind.String => new Entry(Kind.String, inner.Value.GetString()!, 0, 0),
                "i" when inner.Value.ValueKind == JsonValueKind.Number && inner.Value.TryGetInt32(out var i) => new Entry(Kind.Int, "", i, 0),
                "f" when inner.Value.ValueKind == JsonValueKind.String
                    && float.TryParse(inner.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) => new Entry(Kind.Float, "", 0, f),
                _ => null,
            };
            if (entry == null)
            {
                return null;
            }
        }

        return entry;
    }

    // The unreadable file is moved aside for inspection instead of being overwritten on the next save.
    private void KeepAside(string reason)
    {
        var aside = SafeFiles.FreeName(FilePath + ".bad");
        try
        {
            // Once the move succeeds nothing is left at FilePath, so the next Save writes a new
            // file even if no preference changed.
            File.Move(FilePath, aside, overwrite: true);
            Log.Warning($"The preferences file {FilePath} is unreadable ({reason}); starting with empty preferences, the file is kept as {aside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The preferences file {FilePath} is unreadable ({reason}); starting with empty preferences. It could not be kept aside: {e.Message}");
        }
    }

    private enum Kind
    {
        String,
        Int,
        Float,
    }

    /// <summary>
    /// Only the field that matches Kind carries the value; the others hold fillers ("" or 0), which
    /// is why the getters check Kind first.
    /// </summary>
    private readonly record struct Entry(Kind Kind, string Text, int Int, float Float);
}

/// <summary>The preference store of the running game.</summary>
public static class Prefs
{
    /// <summary>
    /// Looked up on each call instead of being cached, so the facade follows whichever game is
    /// current.
    /// </summary>
    private static PreferenceStore S => GameRuntime.Current.Prefs;

    public static bool HasKey(string key) => S.HasKey(key);

    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);

    public static void SetString(string key, string value) => S.SetString(key, value);

    public static void SetInt(string key, int value) => S.SetInt(key, value);

    public static void SetFloat(string key, float value) => S.SetFloat(key, value);

    public static void DeleteKey(string key) => S.DeleteKey(key);

    public static void DeleteAll() => S.DeleteAll();

    public static bool Save() => S.Save();
}

/// <summary>Where the user's files live.</summary>
public static class DataPaths
{
    /// <summary>The data folder of the running game (save, preferences, log).</summary>
    public static string DataDir => GameRuntime.Current.DataDir;

    /// <summary>
    /// The default data folder: PAWMARCH_DATA_DIR, else $XDG_DATA_HOME/Pawmarch, else ~/.local/share/Pawmarch.
    /// </summary>
    public static string DefaultDataDir()
    {
        // This variable names the data folder itself and is used as it stands, while the two
        // fallbacks below append an application folder. A blank value counts as unset.
        var fromEnv = Environment.GetEnvironmentVariable("PAWMARCH_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            return fromEnv;
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg))
        {
            return Path.Combine(xdg, "Pawmarch");
        }

        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "Pawmarch");
    }
}
