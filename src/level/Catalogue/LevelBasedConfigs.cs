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

        LevelSettings.LevelLoadingDelay = CheckedDelay(nameof(LevelSettings.LevelLoadingDelay), LevelSettings.LevelLoadingDelay);
        LevelSettings.LevelEndDelay = CheckedDelay(nameof(LevelSettings.LevelEndDelay), LevelSettings.LevelEndDelay);
        LevelSettings.LevelFailDelay = CheckedDelay(nameof(LevelSettings.LevelFailDelay), LevelSettings.LevelFailDelay);
        LevelSettings.LevelCompleteDelay = CheckedDelay(nameof(LevelSettings.LevelCompleteDelay), LevelSettings.LevelCompleteDelay);
    }

    // A wait is a finite number of seconds, zero or more: anything else would stall or skip the level flow.
    private static float CheckedDelay(string key, float value)
    {
        if (float.IsFinite(value) && value >= 0)
        {
            return value;
        }

        Log.Error($"Invalid levels_settings value {key} = {value.ToString(System.Globalization.CultureInfo.InvariantCulture)}: a delay is a finite number of seconds, zero or more; using the default 0");
        return 0;
    }
}
