using Engine;
using Korvane.Configs;

namespace Game.LevelBased;

/// <summary>The level framework's configuration: the order, the flow's waits and the level list.</summary>
[AutoConfigurable]
public class LevelBasedConfigs : IPostProcessable
{
    private StraightLevelsOrder levelsOrder = new();
    private LevelSettings levelSettings = new();
    private LevelConfig[] levelConfigs = [];

    [ConfigJsonProperty("levels_order")]
    public StraightLevelsOrder LevelsOrder
    {
        get => levelsOrder;
        set => levelsOrder = value ?? new StraightLevelsOrder();
    }

    [ConfigJsonProperty("levels_settings")]
    public LevelSettings LevelSettings
    {
        get => levelSettings;
        set => levelSettings = value ?? new LevelSettings();
    }

    /// <summary>The arrays under every key that begins with "level_", joined.</summary>
    [ConfigJsonProperty("level_", IsMultiConfig = true)]
    public LevelConfig[] LevelConfigs
    {
        get => levelConfigs;
        set => levelConfigs = value == null ? [] : Array.FindAll(value, c => c != null);
    }

    /// <summary>Not configured: set by the level module when it starts.</summary>
    public ILevelsValidator? LevelsValidator { get; set; }

    /// <summary>Reports order rules the configuration breaks; the order itself falls back (see its lookup).</summary>
    public void PostProcess()
    {
        foreach (var problem in LevelsOrder.FindProblems())
        {
            Log.Error("<color=red>Invalid levels order in configuration: " + problem + "</color>");
        }
    }
}
