namespace Game.LevelBased;

// The places of the level sequences, in the order each sequence runs them. The level framework fills its own
// places; windows, cameras, advertisements and the revive fill theirs from their modules' installers, e.g.
// CommandBinder.Bind<LevelCompleted>().Fill<ShowLevelCompletedAdCommand>(LevelCompletedStep.ShowAdvertisement).

public enum SwitchingToHomeStep
{
    PrepareLevel = 1,
    OpenHomeWindow = 2,
    SetupHomeCamera = 3,
}

public enum PrepareLevelStep
{
    ReleaseLastLevel = 1,
    LoadLevel = 2,
    PrepareLevelView = 3,
}

public enum SkippingHomeStep
{
    PrepareLevel = 1,
    SwitchToGame = 2,
}

public enum SwitchingToGameStep
{
    WaitFrame = 1,
    StartLevel = 2,
}

public enum LevelStartedStep
{
    OpenGameWindow = 1,
    SetupGameCamera = 2,
}

public enum LevelCompletingStep
{
    EndLevel = 1,
    WaitCompleteDelay = 2,
    OpenCompletedWindow = 3,
}

public enum LevelCompletedStep
{
    MoveToNextLevel = 1,
    ShowAdvertisement = 2,
    LevelEnded = 3,
    SwitchToHome = 4,
}

public enum ProcessFailStep
{
    Revive = 1,
    FailLevel = 2,
}

public enum LevelFailingStep
{
    EndLevel = 1,
    WaitFailDelay = 2,
    OpenFailedWindow = 3,
}

public enum LevelFailedStep
{
    ShowAdvertisement = 1,
    LevelEnded = 2,
    SkipHome = 3,
}

public enum LevelRestartingStep
{
    EndLevel = 1,
    WaitFrame = 2,
    SkipHome = 3,
}
