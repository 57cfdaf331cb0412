using Engine;
using Engine.Injection;
using Korvane.Saves;

namespace Game.LevelBased;

public interface ILevelProvider
{
    int CurrentLevelNumber { get; }

    Level CurrentLevel { get; }

    void MoveToNext();

    /// <summary>Builds level <paramref name="levelNumber"/> and saves its number; a failed build changes nothing.</summary>
    void MoveTo(int levelNumber);

    Level GetLevelByNumber(int levelNumber);
}

/// <summary>The saved level number.</summary>
[SaveComponent("LevelSave")]
public class LevelSave : ISaveComponent
{
    public int Level { get; set; }
}

/// <summary>The current level: the only saved state of the level framework.</summary>
public class LevelProvider : SaveableComponent<LevelSave>, ILevelProvider
{
    private Level? currentLevel;

    [Inject]
    public ILevelBuilder LevelBuilder { get; set; } = null!;

    public int CurrentLevelNumber { get; private set; }

    /// <summary>The level of <see cref="CurrentLevelNumber"/>, built on first use if the save named one that could not be built then.</summary>
    public Level CurrentLevel => currentLevel ??= CurrentLevelNumber > 0
        ? LevelBuilder.BuildLevel(CurrentLevelNumber)
        : throw new InvalidOperationException("No level has been loaded yet: the save was not applied");

    public void MoveToNext() => MoveTo(CurrentLevelNumber + 1);

    public void MoveTo(int levelNumber)
    {
        // Build first: a level that cannot be built leaves the number and the save as they were.
        currentLevel = LevelBuilder.BuildLevel(levelNumber);
        CurrentLevelNumber = levelNumber;
        ScheduleSave();
    }

    public Level GetLevelByNumber(int levelNumber) => LevelBuilder.BuildLevel(levelNumber);

    public override LevelSave PrepareInitialSave() => new() { Level = 1 };

    public override LevelSave Serialize() => new() { Level = CurrentLevelNumber };

    public override void Deserialize(LevelSave save, DateTime lastSaveTime)
    {
        ArgumentNullException.ThrowIfNull(save);
        ArgumentOutOfRangeException.ThrowIfLessThan(save.Level, 1, nameof(save));
        try
        {
            currentLevel = LevelBuilder.BuildLevel(save.Level);
        }
        catch (ArgumentException e)
        {
            // The player's progress outlives content that is missing now (a renamed area, a broken config):
            // keep the saved number so the next save does not throw it away.
            currentLevel = null;
            Log.Error($"Level {save.Level} of the save cannot be built now ({e.Message}); the saved level number is kept.");
        }

        CurrentLevelNumber = save.Level;
    }
}
