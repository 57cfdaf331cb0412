using System.Numerics;
using Engine;
using Engine.Injection;
using Engine.Tweening;
using Game.LevelBased;
using Korvane.Core;

namespace Game.Pawmarch;

/// <summary>The unit templates, one per animal kind, named by resource path.</summary>
public sealed class TemplateSettingsData
{
    public List<string> PlayerUnits { get; set; } = new();
}

/// <summary>Which unit template a level uses: the first kind up to level 9, then the kinds in turn by level number.</summary>
public class TemplateSettings : InspectorSettings<TemplateSettingsData>
{
    private readonly List<Template> templates = new();
    private bool loaded;

    [Inject]
    public ILevelProvider LevelProvider { get; set; } = null!;

    /// <summary>The unit template of the current level; null (with an error logged once) when no template loads.</summary>
    public Template? GetPLayerUnit()
    {
        var list = Templates();
        if (list.Count == 0)
        {
            return null;
        }

        var level = LevelProvider.CurrentLevelNumber;
        return level > 9 ? list[level % list.Count] : list[0];
    }

    private List<Template> Templates()
    {
        if (loaded)
        {
            return templates;
        }

        loaded = true;
        foreach (var path in Data?.PlayerUnits ?? [])
        {
            if (Resources.Load<Template>(path) is { } template)
            {
                templates.Add(template);
            }
            else
            {
                Log.Error($"Settings/{nameof(TemplateSettingsData)}: the unit template '{path}' does not exist");
            }
        }

        if (templates.Count == 0)
        {
            Log.Error($"Settings/{nameof(TemplateSettingsData)} names no unit template that loads: no units can be spawned");
        }

        return templates;
    }
}

/// <summary>Makes and removes the crowd's units: new units appear on a small disc and their colliders grow in.</summary>
public class PlayerUnitSpawner : View
{
    private List<PlayerUnit> newUnits = new();
    private Tween? resizeTween;

    [Inject]
    public TemplateSettings TemplateSettings { get; set; } = null!;

    public PlayerGroup PlayerGroup { get; set; } = null!;

    public float Radius { get; set; } = 1f;

    public float Duration { get; set; } = 0.3f;

    public Transform SpawnRoot { get; set; } = null!;

    public List<PlayerUnit> PlayerUnits => PlayerGroup.PlayerUnits;

    public List<PlayerUnit> Spawn(int amount)
    {
        resizeTween?.Kill(false);
        foreach (var unit in PlayerUnits)
        {
            if (!unit.IsDestroyed)
            {
                unit.ResetCollider();
            }
        }

        var batch = new List<PlayerUnit>(Math.Max(0, amount));
        newUnits = batch;
        var template = amount > 0 ? TemplateSettings.GetPLayerUnit() : null;
        if (template != null)
        {
            var root = SpawnRoot.Position;
            for (var i = 0; i < amount; i++)
            {
                var p = EngineRandom.InsideUnitCircle;
                var position = new Vector3(root.X + (p.X * Radius), root.Y, root.Z + (p.Y * Radius));
                var obj = SceneObject.Instantiate(template, position, Quaternion.Identity, SpawnRoot);
                var unit = obj.GetComponent<PlayerUnit>();
                if (unit == null)
                {
                    Log.Error($"The unit template '{template.Name}' has no {nameof(PlayerUnit)} on its root");
                    SceneObject.Destroy(obj);
                    break;
                }

                PlayerUnits.Add(unit);
                batch.Add(unit);
            }
        }

        // A unit of the batch may be taken by a gate while it grows: only living ones are resized.
        resizeTween = Tweens.Value(0f, 1f, Duration, value =>
        {
            foreach (var unit in batch)
            {
                if (!unit.IsDestroyed)
                {
                    unit.ResizeCollider(value);
                }
            }
        }).SetTarget(this);
        return batch;
    }

    public void DestroyUnits(int amount)
    {
        var n = Math.Min(PlayerUnits.Count, amount);
        for (var i = 0; i < n; i++)
        {
            var index = EngineRandom.Range(0, PlayerUnits.Count);
            var unit = PlayerUnits[index];
            PlayerUnits.RemoveAt(index);
            SceneObject.Destroy(unit.SceneObject);
        }
    }

    public void DestroyAllUnits() => DestroyUnits(PlayerUnits.Count);
}
