namespace Game.LevelBased;

/// <summary>How gameplay reaches the view of the placed level; bound by the game module.</summary>
public interface ILevelViewProvider
{
    /// <summary>Takes the level view from the level parent's current area.</summary>
    void PrepareView();
}

/// <summary>The level view type <typeparamref name="TView"/> the game module puts on its areas' roots.</summary>
public interface ILevelViewProvider<out TView> : ILevelViewProvider
{
    TView? Level { get; }
}
