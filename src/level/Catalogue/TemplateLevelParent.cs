using Engine;
using Engine.Injection;

namespace Game.LevelBased;

/// <summary>
/// The game scene's holder of the current area. An area that was only shown on the home screen is reused when
/// the same area is prepared again; an area that has been played is always replaced.
/// </summary>
public class TemplateLevelParent : InjectableView<TemplateLevelParent>
{
    private bool isAreaInstanceUsed;
    private ILevelStateProvider? subscribed;

    /// <summary>Scene data: make a new area on every preparation.</summary>
    public bool ForceRecreateLevel { get; set; }

    public TemplateArea? AreaInstance { get; private set; }

    public bool IsAreaInstanceUsed => isAreaInstanceUsed;

    [Inject]
    public ILevelStateProvider LevelStateProvider { get; set; } = null!;

    public void SetLevel(Level level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var current = AreaInstance is { IsDestroyed: false } live ? live : null;
        if (current != null && current.AreaId == level.AreaTemplate.AreaId && !ForceRecreateLevel && !isAreaInstanceUsed)
        {
            return;
        }

        if (current != null)
        {
            SceneObject.Destroy(current.SceneObject);

            // The old area goes at the end of this frame; the engine's lists then shrink to the new one.
            SceneObject.Runtime.TrimAfterFrame();
        }

        AreaInstance = level.AreaTemplate.Instantiate(Transform);
        isAreaInstanceUsed = false;
    }

    protected override void Start()
    {
        subscribed = LevelStateProvider;
        subscribed.LevelStateChanged += OnLevelStateChanged;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();

        // The state provider lives for the whole run; the parent only as long as its scene.
        if (subscribed != null)
        {
            subscribed.LevelStateChanged -= OnLevelStateChanged;
            subscribed = null;
        }
    }

    private void OnLevelStateChanged(LevelState from, LevelState to)
    {
        if (to == LevelState.Started)
        {
            isAreaInstanceUsed = true;
        }
    }
}
