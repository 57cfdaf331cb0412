using Engine;
using Engine.Injection;
using Engine.Physics;
using Game.LevelBased;

namespace Game.Pawmarch;

/// <summary>
/// The last stretch of a level: the start line ends the steering, lines the crowd up as an arrow and hands the view to
/// the end camera; the end line completes the level. Each line reacts once.
/// </summary>
public class FinishCollisionSolver : View
{
    private TriggerSource? startListening;
    private TriggerSource? endListening;

    [Inject]
    public FinishStarted FinishStarted { get; set; } = null!;

    [Inject]
    public ILevelViewProvider<PawmarchLevel> LevelViewProvider { get; set; } = null!;

    [Inject]
    public LevelCompleting LevelCompleting { get; set; } = null!;

    [Inject]
    public ILevelStateProvider LevelStateProvider { get; set; } = null!;

    [Inject]
    public GameCamerasController CamerasController { get; set; } = null!;

    public TriggerSource FinishStartPoint { get; set; } = null!;

    public TriggerSource FinishEndPoint { get; set; } = null!;

    public ArrowFigureBuilder? ArrowFigureBuilder { get; private set; }

    public bool HasStarted { get; private set; }

    public void OnEnter(Collider boosterCollider)
    {
        // Only a crowd still in play starts the finish: an empty crowd that drifts over the line after a loss
        // must not turn the lost level into a finish.
        var controller = LevelViewProvider.Level?.PlayerGroupController;
        if (controller == null || controller.PlayerUnits.Count == 0 || LevelStateProvider.CurrentState != LevelState.Started)
        {
            return;
        }

        StopListening(ref startListening, OnEnter);
        HasStarted = true;
        FinishStarted.Dispatch();
        controller.IsFinished = true;
        ArrowFigureBuilder?.Build(controller.PlayerUnits);
        CamerasController.SwitchCameraTo(CameraType.End);
        if (CamerasController.CurrentCamera is { } camera)
        {
            var body = controller.PlayerGroup.Transform;
            camera.Camera.LookAt = body;
            camera.Camera.Follow = body;
        }
    }

    public void OnFinishPointEnter(Collider boosterCollider)
    {
        // The level may already be completing (its last unit was taken in a zone): nothing to add then.
        if (LevelStateProvider.CurrentState != LevelState.Started)
        {
            return;
        }

        StopListening(ref endListening, OnFinishPointEnter);
        LevelCompleting.Dispatch();
    }

    protected override void Start()
    {
        startListening = FinishStartPoint;
        startListening.OnEnter += OnEnter;
        endListening = FinishEndPoint;
        endListening.OnEnter += OnFinishPointEnter;
        ArrowFigureBuilder = SceneObject.GetComponent<ArrowFigureBuilder>();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        StopListening(ref startListening, OnEnter);
        StopListening(ref endListening, OnFinishPointEnter);
    }

    private static void StopListening(ref TriggerSource? source, Action<Collider> listener)
    {
        if (source != null)
        {
            source.OnEnter -= listener;
            source = null;
        }
    }
}

/// <summary>A coloured stripe of the finish whose standing soldiers become deadly when the crowd enters it.</summary>
public class ScoreMultiplier : Component
{
    private TriggerSource? listening;

    public BoxCollider Trigger { get; set; } = null!;

    public List<Soldier> Soldiers { get; } = new();

    public TriggerSource TriggerSource { get; set; } = null!;

    public bool IsActivated { get; private set; }

    /// <summary>Raised once, when the crowd first enters; nothing in the game listens yet.</summary>
    public event Action? OnActivation;

    public void OnTriggerSourceEnter(Collider other)
    {
        if (listening != null)
        {
            listening.OnEnter -= OnTriggerSourceEnter;
            listening = null;
        }

        IsActivated = true;
        OnActivation?.Invoke();
        foreach (var soldier in Soldiers)
        {
            if (!soldier.IsDestroyed)
            {
                soldier.EnableDeathCollider();
            }
        }
    }

    protected override void Start()
    {
        listening = TriggerSource;
        listening.OnEnter += OnTriggerSourceEnter;
    }

    protected override void OnDestroy()
    {
        if (listening != null)
        {
            listening.OnEnter -= OnTriggerSourceEnter;
            listening = null;
        }
    }
}
