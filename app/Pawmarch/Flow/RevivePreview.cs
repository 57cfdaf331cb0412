using Engine;
using Engine.Injection;
using Game.LevelBased;

namespace Pawmarch.Flow;

/// <summary>
/// Raises the failing road with its revive offer once, two seconds into the first non-tutorial level
/// (<c>--offer-revive</c>). Nothing in play raises it, so this is the way to look at the revive window in the game.
/// </summary>
public sealed class RevivePreview : View
{
    public const float AfterSeconds = 2f;

    private float played;
    private bool offered;

    [Inject]
    public ILevelStateProvider LevelState { get; set; } = null!;

    [Inject]
    public ILevelProvider LevelProvider { get; set; } = null!;

    [Inject]
    public ProcessFail ProcessFail { get; set; } = null!;

    public static RevivePreview Create()
    {
        var obj = new SceneObject("Revive preview");
        SceneObject.DontDestroyOnLoad(obj);
        obj.SetActive(false);
        var preview = obj.AddComponent<RevivePreview>();
        obj.SetActive(true);
        return preview;
    }

    protected override void Update()
    {
        if (offered || !IsRegistered || LevelState.CurrentState != Game.LevelBased.LevelState.Started || LevelProvider.CurrentLevel.Config.IsTutorial)
        {
            return;
        }

        played += Time.DeltaTime;
        if (played >= AfterSeconds)
        {
            offered = true;
            Log.Info("Revive preview: offering a revive");
            ProcessFail.Dispatch();
        }
    }
}
