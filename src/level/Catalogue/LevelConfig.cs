namespace Game.LevelBased;

/// <summary>A level id and the area it plays in (configuration record).</summary>
public class LevelConfig
{
    public string LevelId { get; set; } = string.Empty;

    public string AreaId { get; set; } = string.Empty;

    /// <summary>Overwritten from the order table each time a level is built from this record.</summary>
    public bool IsTutorial { get; set; }

    public override string ToString() => $"{LevelId} ({AreaId})";
}

/// <summary>What the order table says about one level number.</summary>
public readonly record struct OrderedLevel(string LevelId, bool IsTutorial);

/// <summary>The waits of the level flow, in seconds (configuration record).</summary>
public class LevelSettings
{
    public float LevelLoadingDelay { get; set; }

    /// <summary>Accepted in the configuration; the level flow does not read it.</summary>
    public float LevelEndDelay { get; set; }

    public float LevelFailDelay { get; set; }

    public float LevelCompleteDelay { get; set; }
}
