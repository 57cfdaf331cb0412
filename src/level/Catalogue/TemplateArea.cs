using Engine;

namespace Game.LevelBased;

/// <summary>The root component of an area template: the playfield of one or more levels.</summary>
public class TemplateArea : Component
{
    public const string Folder = "Levels/Generated";

    /// <summary>Set in the template data; configs refer to areas by it.</summary>
    public string AreaId { get; set; } = "Area_";

    /// <summary>The stored template this area was made from; null for an area built by hand.</summary>
    public Template? Template { get; internal set; }

    /// <summary>A new, live copy of this area under <paramref name="parent"/>.</summary>
    public TemplateArea Instantiate(Transform parent)
    {
        if (Template == null)
        {
            throw new InvalidOperationException($"Area '{AreaId}' has no template to make a copy from");
        }

        var root = Template.Instantiate(parent);
        var area = root.GetComponent<TemplateArea>() ?? root.AddComponent<TemplateArea>();
        area.AreaId = string.IsNullOrEmpty(area.AreaId) ? AreaId : area.AreaId;
        area.Template = Template;
        return area;
    }
}

/// <summary>One level as it will be played: its number, its config and the template of its area.</summary>
public sealed record Level(int LevelNumber, LevelConfig Config, TemplateArea AreaTemplate);
