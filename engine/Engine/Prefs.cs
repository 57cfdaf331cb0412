using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The key-value preference store: string, int and float values in one JSON file of the data folder, written
/// atomically (temporary file, then rename) so a crash never leaves half a file.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private bool dirty;

    public PreferenceStore(string path)
    {
        FilePath = path;
        Load();
    }

    public string FilePath { get; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, value, 0, 0));

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, "", value, 0));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, "", 0, value));

    public void DeleteKey(string key) => dirty |= values.Remove(key);

    public void DeleteAll()
    {
        dirty |= values.Count > 0;
        values.Clear();
    }

    /// <summary>Writes the store to disk if anything changed since the last write. Returns false on failure.</summary>
    public bool Save()
    {
        if (!dirty && File.Exists(FilePath))
        {
            return true;
        }

        try
        {
            var doc = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var (key, e) in values)
            {
                doc[key] = e.Kind switch
                {
                    Kind.String => new Dictionary<string, string> { ["s"] = e.Text },
                    Kind.Int => new Dictionary<string, int> { ["i"] = e.Int },
                    _ => new Dictionary<string, string> { ["f"] = e.Float.ToString("R", CultureInfo.InvariantCulture) },
                };
            }

            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            var temp = FilePath + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, doc, new JsonSerializerOptions { WriteIndented = true });
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, FilePath, overwrite: true);
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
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

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                if (prop.Value.ValueKind != JsonValueKind.Object)
                {
                    continue;
                }

                foreach (var inner in prop.Value.EnumerateObject())
                {
                    switch (inner.Name)
                    {
                        case "s" when inner.Value.ValueKind == JsonValueKind.String:
                            values[prop.Name] = new Entry(Kind.String, inner.Value.GetString()!, 0, 0);
                            break;
                        case "i" when inner.Value.TryGetInt32(out var i):
                            values[prop.Name] = new Entry(Kind.Int, "", i, 0);
                            break;
                        case "f" when float.TryParse(inner.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f):
                            values[prop.Name] = new Entry(Kind.Float, "", 0, f);
                            break;
                    }
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            // Keep the unreadable file for inspection instead of overwriting it on the next save.
            var aside = FilePath + ".bad";
            Log.Warning($"The preferences file {FilePath} is unreadable ({e.Message}); starting with empty preferences, the file is kept as {aside}.");
            try
            {
                File.Copy(FilePath, aside, overwrite: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private enum Kind
    {
        String,
        Int,
        Float,
    }

    private readonly record struct Entry(Kind Kind, string Text, int Int, float Float);
}

/// <summary>The preference store of the running game.</summary>
public static class Prefs
{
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
