using System.Numerics;
using Engine;
using Engine.Injection;
using Engine.Tweening;
using Game.LevelBased;
using Korvane.Core;
using Korvane.Tools;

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

/// <summary>
/// Makes and removes the crowd's units: new units appear at free places of the crowd's disc or on its rim, on the
/// track, and their colliders grow in.
/// </summary>
public class PlayerUnitSpawner : View
{
    // Room between the lattice places beyond two of the largest radii, so neighbours grow in without pushing.
    private const float SpacingFactor = 1.15f;

    private readonly CrowdPlaces places = new();
    private List<PlayerUnit> newUnits = new();
    private Tween? resizeTween;
    private Vector2[] occupied = [];
    private Vector2[] found = [];
    private float largestRadius;

    [Inject]
    public TemplateSettings TemplateSettings { get; set; } = null!;

    public PlayerGroup PlayerGroup { get; set; } = null!;

    public float Duration { get; set; } = 0.3f;

    public Transform SpawnRoot { get; set; } = null!;

    /// <summary>The track's world x range: new units stand a radius inside it. None: anywhere.</summary>
    public (float Min, float Max)? TrackX { get; set; }

    public List<PlayerUnit> PlayerUnits => PlayerGroup.PlayerUnits;

    public List<PlayerUnit> Spawn(int amount)
    {
        resizeTween?.Kill(false);
        var existing = 0;
        foreach (var unit in PlayerUnits)
        {
            if (!unit.IsDestroyed)
            {
                unit.ResetCollider();
                existing++;
            }
        }

        var batch = new List<PlayerUnit>(Math.Max(0, amount));
        newUnits = batch;
        var template = amount > 0 ? TemplateSettings.GetPLayerUnit() : null;
        if (template != null)
        {
            // Where the crowd stands now, before the new units join. (Units move with the crowd's object, so they
            // need no velocity of their own to keep up.)
            if (occupied.Length < existing)
            {
                occupied = new Vector2[Math.Max(existing, occupied.Length * 2)];
            }

            var o = 0;
            foreach (var unit in PlayerUnits)
            {
                if (!unit.IsDestroyed)
                {
                    occupied[o++] = unit.Transform.Position.ToXZVector2();
                }
            }

            var root = SpawnRoot.Position;
            for (var i = 0; i < amount; i++)
            {
                var obj = SceneObject.Instantiate(template, root, Quaternion.Identity, SpawnRoot);
                var unit = obj.GetComponent<PlayerUnit>();
                if (unit == null)
                {
                    Log.Error($"The unit template '{template.Name}' has no {nameof(PlayerUnit)} on its root");
                    SceneObject.Destroy(obj);
                    break;
                }

                largestRadius = MathF.Max(largestRadius, unit.FullWorldRadius);
                PlayerUnits.Add(unit);
                batch.Add(unit);
            }

            Place(batch, root, o);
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

    private void Place(List<PlayerUnit> batch, Vector3 root, int existing)
    {
        if (batch.Count == 0)
        {
            return;
        }

        if (found.Length < batch.Count)
        {
            found = new Vector2[Math.Max(batch.Count, found.Length * 2)];
        }

        var spacing = MathF.Max(2f * largestRadius * SpacingFactor, 0.01f);
        var (minX, maxX) = TrackX is { } track ? (track.Min + largestRadius, track.Max - largestRadius) : (float.NegativeInfinity, float.PositiveInfinity);
        var spots = found.AsSpan(0, batch.Count);
        places.Find(occupied.AsSpan(0, existing), root.ToXZVector2(), spacing, minX, maxX, spots, EngineRandom.Generator);
        for (var i = 0; i < batch.Count; i++)
        {
            batch[i].Transform.Position = new Vector3(spots[i].X, root.Y, spots[i].Y);
        }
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
