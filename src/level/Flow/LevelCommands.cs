using Engine;
using Engine.Injection;
using Korvane.Core;

namespace Game.LevelBased;

/// <summary>Prepares the provider's current level and holds its sequence until the level is ready to start.</summary>
public class PrepareCurrentLevelCommand : Command
{
    [Inject]
    public ILevelProvider LevelProvider { get; set; } = null!;

    [Inject]
    public PrepareLevel PrepareLevel { get; set; } = null!;

    [Inject]
    public LevelReadyToStart LevelReadyToStart { get; set; } = null!;

    [Inject]
    public GameRuntime Runtime { get; set; } = null!;

    public override void Execute()
    {
        // Read first: without a current level nothing is held and no listener is left behind.
        Level level;
        try
        {
            level = LevelProvider.CurrentLevel;
        }
        catch (ArgumentException e)
        {
            // Content that cannot build the level (a missing area, an empty order) leaves nothing to play:
            // the host says so and ends the run; the save keeps the level number. The failed sequence logs it.
            var message = $"Level {LevelProvider.CurrentLevelNumber} cannot be built: {e.Message.TrimEnd('.')}.";
            Runtime.FailStart(message);
            Fail(message);
            return;
        }

        Retain();
        LevelReadyToStart.AddOnce(_ => Release());
        PrepareLevel.Dispatch(level);
    }
}

/// <summary>Places the level's area, lets the sequence go on, and announces the level ready after the loading delay.</summary>
public class LoadLevelCommand : Command
{
    [Inject]
    public Level Level { get; set; } = null!;

    [Inject]
    public LevelReadyToStart LevelReadyToStart { get; set; } = null!;

    [Inject]
    public TemplateLevelParent TemplateLevelParent { get; set; } = null!;

    [Inject]
    public LevelBasedConfigs Config { get; set; } = null!;

    public override void Execute()
    {
        Retain();
        Log.Info(string.Format(
            "<color=green>Loading level {0} with id: {1}, area: {2} </color>",
            Level.LevelNumber,
            Level.Config.LevelId,
            Level.Config.AreaId));
        TemplateLevelParent.SetLevel(Level);
        Release();
        _ = AnnounceReady(Config.LevelSettings.LevelLoadingDelay);
    }

    private async Task AnnounceReady(float delay)
    {
        try
        {
            await AsyncTools.GetAwaiter(delay);
            LevelReadyToStart.Dispatch(Level);
        }
        catch (Exception e)
        {
            Log.Exception($"Announcing level {Level.LevelNumber} ready failed", e);
        }
    }
}

/// <summary>Points the level view provider at the view of the area just placed.</summary>
public class PrepareLevelViewCommand : Command
{
    [Inject]
    public ILevelViewProvider LevelViewProvider { get; set; } = null!;

    public override void Execute() => LevelViewProvider.PrepareView();
}

/// <summary>Advances and saves the level number; a level that cannot be built ends the sequence.</summary>
public class MoveToNextLevelCommand : Command
{
    [Inject]
    public ILevelProvider LevelProvider { get; set; } = null!;

    public override void Execute() => LevelProvider.MoveToNext();
}

public class WaitAfterLevelCompletingCommand : AsyncCommand
{
    [Inject]
    public LevelBasedConfigs LevelBasedConfigs { get; set; } = null!;

    protected override async Task ExecuteAsync() => await AsyncTools.GetAwaiter(LevelBasedConfigs.LevelSettings.LevelCompleteDelay);
}

public class WaitBeforeLevelFailedCommand : AsyncCommand
{
    [Inject]
    public LevelBasedConfigs LevelBasedConfigs { get; set; } = null!;

    protected override async Task ExecuteAsync() => await AsyncTools.GetAwaiter(LevelBasedConfigs.LevelSettings.LevelFailDelay);
}
