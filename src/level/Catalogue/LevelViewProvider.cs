using Engine;
using Engine.Injection;

namespace Game.LevelBased;

/// <summary>How gameplay reaches the view of the placed level; bound by the game module.</summary>
public interface ILevelViewProvider
{
    /// <summary>Takes the level view from the level parent's current area.</summary>
    void PrepareView();
}

/// <summary>The level view of type <typeparamref name="TView"/> that the game puts on its areas' roots.</summary>
public interface ILevelViewProvider<out TView> : ILevelViewProvider
    where TView : class
{
    /// <summary>The view on the root of the placed area; null before the first preparation.</summary>
    TView? Level { get; }
}

/// <summary>
/// Finds the level view on the placed area. The level parent is a scene view that registers only when the game
/// scene starts, so it is asked for on first use; a parent that went with its scene is asked for again.
/// </summary>
public class LevelViewProvider<TView> : ILevelViewProvider<TView>
    where TView : class
{
    [Inject]
    public LazyInject<TemplateLevelParent> TemplateLevelParent { get; set; } = null!;

    [Inject]
    public IInjectionBinder Binder { get; set; } = null!;

    public TView? Level { get; private set; }

    public void PrepareView()
    {
        var parent = TemplateLevelParent.Value;
        if (parent.IsDestroyed)
        {
            parent = Binder.GetInstance<TemplateLevelParent>();
        }

        var area = parent.AreaInstance;
        Level = area?.GetComponent<TView>();
        if (Level == null)
        {
            Log.Error($"The placed area '{area?.AreaId}' has no {typeof(TView).Name} on its root");
        }
    }
}
