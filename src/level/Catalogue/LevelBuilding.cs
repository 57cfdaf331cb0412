/*
 * Turns a level number into a playable Level. BuildLevel asks the order table for a level id,
 * finds the config with that id, then loads the area template the config names. An unknown id or
 * missing area surfaces as ArgumentException, the type LevelProvider and
 * PrepareCurrentLevelCommand catch.
 */
using Engine;
using Engine.Injection;

namespace Game.LevelBased;

public interface ILevelConfigProvider
{
    LevelConfig GetConfigFor(string levelId);
}

public interface ILevelBuilder
{
    Level BuildLevel(int levelNumber);
}

public class LevelConfigProvider : ILevelConfigProvider
{
    [Inject]
    public LevelBasedConfigs LevelBasedConfigs { get; set; } = null!;

    public LevelConfig GetConfigFor(string levelId)
    {
        // The first match wins, so a later config with a duplicate id is never reached.
        foreach (var config in LevelBasedConfigs.LevelConfigs)
        {
            if (string.Equals(config.LevelId, levelId, StringComparison.Ordinal))
            {
                return config;
            }
        }

        throw new ArgumentException("Cannot find config for " + levelId);
    }
}

/// <summary>Builds levels from the order, the configs and the area templates under "Levels/Generated/".</summary>
public class TemplateLevelBuilder : ILevelBuilder
{
    private readonly Dictionary<string, TemplateArea> cache = new(StringComparer.Ordinal);

    [Inject]
    public LevelBasedConfigs Configs { get; set; } = null!;

    [Inject]
    public ILevelConfigProvider LevelConfigProvider { get; set; } = null!;

    [Inject]
    public GameRuntime Runtime { get; set; } = null!;

    public Level BuildLevel(int levelNumber)
    {
        var order = Configs.LevelsOrder.GetLevelOrder(levelNumber);
        var config = LevelConfigProvider.GetConfigFor(order.LevelId);
        var area = GetArea(config.AreaId);
        // Writes to the shared config, not a copy: an id listed as both tutorial and main level
        // changes the flag for Levels built earlier too.
        config.IsTutorial = order.IsTutorial;
        return new Level(levelNumber, config, area);
    }

    public TemplateArea GetArea(string areaId)
    {
        // A destroyed template counts as a miss and is loaded again.
        if (cache.TryGetValue(areaId, out var cached) && !cached.IsDestroyed)
        {
            return cached;
        }

        var runtime = Runtime;
        // The loader must be registered before TemplateArea can be requested below.
        TemplateAreaLoader.EnsureFor(runtime);
        var area = string.IsNullOrEmpty(areaId) ? null : runtime.Resources.Load<TemplateArea>(TemplateArea.Folder + "/" + areaId);
        if (area == null)
        {
            throw new ArgumentException("Area with id " + areaId + " wasn't found");
        }

        cache[areaId] = area;
        return area;
    }
}
