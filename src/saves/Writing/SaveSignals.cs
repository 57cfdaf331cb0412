using Engine.Injection;

namespace Korvane.Saves;

/// <summary>A saved component's state changed: save soon. Requests of one frame give one save.</summary>
public sealed class SaveRequested : Signal
{
}

public enum SaveBehaviour
{
    SaveDisabled = 0,
    SaveEnabled = 1,
}

public enum SaveBlockingContext
{
    /// <summary>From the start until the loaded save has been applied.</summary>
    Initial = 0,
    Tutorial = 1,
    Reloading = 2,
}

/// <summary>Adds (<see cref="SaveBehaviour.SaveDisabled"/>) or removes one blocking context of the scheduler.</summary>
public sealed class ChangeSaveBehaviour : Signal<SaveBehaviour, SaveBlockingContext>
{
}

/// <summary>A save was made and must be written.</summary>
public sealed class SaveReady : Signal<SaveData>
{
}
