/*
 * Checks level configs against area templates in both directions and returns the findings as
 * color-tagged text. The first pass counts the templates matching each config's area id and marks
 * them as used; the second lists those left unmarked. Mismatches become report lines instead of
 * exceptions, so one run shows them all.
 */
using System.Text;
using Engine;
using Engine.Injection;

namespace Game.LevelBased;

public interface ILevelsValidator
{
    /// <summary>A report of the configs checked against the area templates.</summary>
    string Validate(IReadOnlyList<LevelConfig> configs);
}

/// <summary>Checks that every level config names exactly one area template and every template is used.</summary>
public class TemplateLevelsValidator : ILevelsValidator
{
    [Inject]
    public GameRuntime Runtime { get; set; } = null!;

    public string Validate(IReadOnlyList<LevelConfig> configs)
    {
        var runtime = Runtime;
        TemplateAreaLoader.EnsureFor(runtime);
        var areas = runtime.Resources.LoadAll<TemplateArea>(TemplateArea.Folder);
        // Parallel to areas: used[i] belongs to areas[i], so both loops must index the same list.
        var used = new bool[areas.Count];
        var report = new StringBuilder();
        report.Append("<color=yellow>Level configs to areas templates matching verification:</color>\n");
        report.AppendFormat("Amount of area templates loaded: {0};\n", areas.Count);
        report.AppendFormat("Amount of levels loaded: {0}\n", configs.Count);
        foreach (var config in configs)
        {
            var matches = 0;
            for (var i = 0; i < areas.Count; i++)
            {
                if (areas[i].AreaId != config.AreaId)
                {
                    continue;
                }

                // Marked before the duplicate check, so templates sharing an id all count as used
                // and get no warning below.
                used[i] = true;
                // Reports from the second match on: three templates with one id give two error
                // lines for the same config.
                if (++matches > 1)
                {
                    report.Append(" <color=red>Error</color> Level config with id: <color=red>")
                        .Append(config.LevelId).Append("</color> has multiple areas id matching!\n");
                }
            }

            if (matches == 0)
            {
                report.Append(" <color=red>Error</color> Level config with id: <color=red>").Append(config.LevelId)
                    .Append("</color> hasn't matching areas template with id <color=red>").Append(config.AreaId)
                    .Append("</color>!\n");
            }
        }

        for (var i = 0; i < areas.Count; i++)
        {
            // Unused means unused by the configs passed in, so a partial list also warns about
            // areas that other configs need.
            if (!used[i])
            {
                report.Append(" <color=yellow>Warning</color> Area template with id <color=yellow>")
                    .Append(areas[i].AreaId).Append("</color> wasn't used in current levels list.\n");
            }
        }

        return report.ToString();
    }
}
