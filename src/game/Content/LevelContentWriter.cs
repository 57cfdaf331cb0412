using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Game.Pawmarch;

/// <summary>
/// Writes generated areas to Levels/Generated and the level tables to Configs (level_1.json, levels_order.json) of a
/// content folder. Hand-made areas in the folder stay and keep their places: they are listed after the generated
/// level of the difficulty they were given a place at (Levels/handmade_levels.json), or at the end when not placed.
/// </summary>
public static class LevelContentWriter
{
    public const string HandMadeFile = "handmade_levels.json";

    /// <summary>Writes everything; returns the files written, in order.</summary>
    public static List<string> Write(IReadOnlyList<GeneratedLevel> levels, string contentDir)
    {
        ArgumentNullException.ThrowIfNull(levels);
        var areasDir = Path.Combine(contentDir, "Levels", "Generated");
        var configsDir = Path.Combine(contentDir, "Configs");
        Directory.CreateDirectory(areasDir);
        Directory.CreateDirectory(configsDir);
        var written = new List<string>();

        // Areas of an earlier, longer run are removed so the tables and the folder agree.
        var keep = levels.Select(l => l.AreaId + ".json").ToHashSet(StringComparer.Ordinal);
        foreach (var stale in Directory.GetFiles(areasDir, LevelGenerator.AreaPrefix + "*.json"))
        {
            if (!keep.Contains(Path.GetFileName(stale)))
            {
                File.Delete(stale);
            }
        }

        foreach (var level in levels)
        {
            var path = Path.Combine(areasDir, level.AreaId + ".json");
            WriteText(path, AreaReader.Write(level.Area) + "\n");
            written.Add(path);
        }

        var handMade = ReadHandMade(Path.Combine(contentDir, "Levels", HandMadeFile), areasDir);
        var records = new JArray();
        var main = new List<string>();
        foreach (var level in levels)
        {
            var id = level.Number.ToString(CultureInfo.InvariantCulture);
            records.Add(new JObject { ["LevelId"] = id, ["AreaId"] = level.AreaId });
            if (level.Number > 1)
            {
                main.Add(id);
            }

            foreach (var hand in handMade.Where(h => h.After == level.Number))
            {
                records.Add(new JObject { ["LevelId"] = hand.AreaId, ["AreaId"] = hand.AreaId });
                main.Add(hand.AreaId);
            }
        }

        foreach (var hand in handMade.Where(h => h.After < 1 || h.After > levels.Count))
        {
            records.Add(new JObject { ["LevelId"] = hand.AreaId, ["AreaId"] = hand.AreaId });
            main.Add(hand.AreaId);
        }

        var tables = Path.Combine(configsDir, "level_1.json");
        WriteText(tables, FormatRecords(records));
        written.Add(tables);

        // After the last level, the run goes on with random picks past the first third, so the easy ones stay behind.
        var order = new JObject
        {
            ["CyclingEnabled"] = true,
            ["CyclingStartNumber"] = Math.Max(1, main.Count / 3),
            ["RandomEnabled"] = true,
            ["RandomStartNumber"] = Math.Max(1, main.Count / 3),
            ["TutorialLevelsOrder"] = new JArray("1"),
            ["MainLevelsOrder"] = new JArray(main),
        };
        var orderPath = Path.Combine(configsDir, "levels_order.json");
        WriteText(orderPath, order.ToString(Formatting.Indented) + "\n");
        written.Add(orderPath);
        return written;
    }

    private sealed record HandMade(string AreaId, int After);

    // {"area_02": 6} puts the hand-made area_02 after generated level 6; areas not named go at the end.
    private static List<HandMade> ReadHandMade(string file, string areasDir)
    {
        var places = new Dictionary<string, int>(StringComparer.Ordinal);
        if (File.Exists(file))
        {
            try
            {
                foreach (var (key, value) in JObject.Parse(File.ReadAllText(file)))
                {
                    places[key] = value?.Type == JTokenType.Integer ? value.Value<int>() : 0;
                }
            }
            catch (JsonException e)
            {
                Console.Error.WriteLine($"warning: {file} is not a JSON object of area ids and places ({e.Message}); hand-made areas go at the end");
            }
        }

        return Directory.GetFiles(areasDir, "*.json")
            .Select(Path.GetFileNameWithoutExtension)
            .Where(id => id != null && !id.StartsWith(LevelGenerator.AreaPrefix, StringComparison.Ordinal))
            .OrderBy(id => id, StringComparer.Ordinal)
            .Select(id => new HandMade(id!, places.GetValueOrDefault(id!)))
            .ToList();
    }

    private static string FormatRecords(JArray records)
    {
        var text = new StringBuilder("[\n");
        for (var i = 0; i < records.Count; i++)
        {
            text.Append("  ").Append(records[i].ToString(Formatting.None)).Append(i < records.Count - 1 ? ",\n" : "\n");
        }

        return text.Append("]\n").ToString();
    }

    // Written beside and moved over, so a cut-off run never leaves half a file.
    private static void WriteText(string path, string text)
    {
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, text, new UTF8Encoding(false));
        File.Move(temporary, path, overwrite: true);
    }
}
