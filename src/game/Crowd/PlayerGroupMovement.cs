/*
 * Drags change only a target position, and each frame the control object eases toward it while
 * this object's own transform advances in z. Start holds the crowd still with input disabled until
 * the level-start signal restores the saved speed and enables input. From then on the forward
 * speed is one shared value, which speed zones and the level-ending signal overwrite, so the last
 * writer wins. An emptied crowd detaches the handlers, but the per-frame motion keeps running.
 */
using System.Numerics;
using Engine;
using Engine.Injection;
using Engine.Physics;
using Game.LevelBased;
using Ostrega.Input;

namespace Game.Pawmarch;

/// <summary>
/// Carries the crowd forward along +z and steers it sideways by the player's horizontal drags, never letting the
/// outermost unit leave the platform.
/// </summary>
public class PlayerGroupMovement : View
{
    /// <summary>
    /// Local to ControlTransform's parent. Only X changes after Start.
    /// </summary>
    private Vector3 targetPosition;
    private bool subscribed;
    private IInputProvider? input;
    private LevelStarted? started;
    private LevelEnding? ending;
    private PlayerGroupController? controller;

    [Inject]
    public IInputProvider InputProvider { get; set; } = null!;

    [Inject]
    public ILevelStateProvider LevelStateProvider { get; set; } = null!;

    [Inject]
    public LevelStarted LevelStarted { get; set; } = null!;

    [Inject]
    public LevelEnding LevelEnding { get; set; } = null!;

    public PlayerGroupController GroupController { get; set; } = null!;

    public float PlatformWidth { get; set; } = 12f;

    public float AfterLevelSpeed { get; set; } = 10f;

    public float Sensitivity { get; set; } = 1f;

    public Transform ControlTransform { get; set; } = null!;

    public float DragLerp { get; set; } = 0.15f;

    public float ForwardSpeed { get; set; } = 2f;

    public float DesiredForwardSpeed { get; private set; }

    public Vector3 TargetPosition => targetPosition;

    public void Move(DragInfo dragInfo)
    {
        // An empty crowd has no outermost unit; inside the finish the run is over as far as steering goes.
        var units = GroupController.PlayerUnits;
        if (units.Count == 0 || GroupController.IsFinished)
        {
            return;
        }

        var d = dragInfo.Delta.X;
        // The unit leading in the drag's direction is the one tested, so a crowd touching one edge
        // can still be steered back. A zero drag tests the left one.
        var extreme = d > 0 ? GroupController.GetFarRightUnit() : GroupController.GetFarLeftUnit();
        var position = extreme.Transform.Position;
        if (IsUnitCanMove(position, d))
        {
            MoveGroup(d, position);
        }
    }

    public void MoveGroup(float deltaDrag, Vector3 extremeUnit)
    {
        targetPosition.X += Time.DeltaTime * deltaDrag * Sensitivity;
        var h = PlatformWidth * 0.5f;
        var c = ControlTransform.LocalPosition.X;
        // The outermost unit has h - extremeUnit.X of room on the right, and the target may lead
        // the control object by no more than that. With width 12, c = 1 and a right unit at 4, the
        // upper limit is 1 + 6 - 4 = 3: two more units of travel put that unit at the edge, 6.
        targetPosition.X = Math.Clamp(targetPosition.X, c - h - extremeUnit.X, c + h - extremeUnit.X);
    }

    public bool IsUnitCanMove(Vector3 unit, float xAxesDrag) =>
        MathF.Abs(unit.X + (xAxesDrag * Time.FixedDeltaTime)) < PlatformWidth * 0.5f;

    public void CheckPlayerCountChanged(int value)
    {
        // The list decides, not the reported change. While the level is still Prepared an empty
        // crowd keeps its handlers, since an upgrade can rebuild it.
        if (LevelStateProvider.CurrentState != LevelState.Prepared && GroupController.PlayerUnits.Count == 0)
        {
            Unsubscribe();
        }
    }

    public void OnLevelStarted()
    {
        ForwardSpeed = DesiredForwardSpeed;
        InputProvider.Enable();
    }

    public void OnLevelEnding() => ForwardSpeed = AfterLevelSpeed;

    public void Subscribe()
    {
        // A second call would otherwise attach each handler twice, and Unsubscribe would remove
        // just one.
        if (subscribed)
        {
            return;
        }

        subscribed = true;
        // The sources are kept so that Unsubscribe detaches from these same objects even if the
        // properties are reassigned.
        input = InputProvider;
        started = LevelStarted;
        ending = LevelEnding;
        controller = GroupController;
        input.OnDrag += Move;
        started.AddListener(OnLevelStarted);
        ending.AddListener(OnLevelEnding);
        controller.OnPlayerUnitsChanged += CheckPlayerCountChanged;
    }

    public void Unsubscribe()
    {
        if (!subscribed)
        {
            return;
        }

        subscribed = false;
        input!.OnDrag -= Move;
        started!.RemoveListener(OnLevelStarted);
        ending!.RemoveListener(OnLevelEnding);
        controller!.OnPlayerUnitsChanged -= CheckPlayerCountChanged;
    }

    protected override void Start()
    {
        Subscribe();
        InputProvider.Disable();
        targetPosition = ControlTransform.LocalPosition;
        // Must be read before the next line zeroes the speed, or the level would start at 0.
        DesiredForwardSpeed = ForwardSpeed;
        ForwardSpeed = 0f;
    }

    /// <summary>Where the crowd stops going forward (the end of its track); none: it never stops.</summary>
    public float? StopAtZ { get; set; }

    protected override void Update()
    {
        var t = Transform;
        var z = t.Position.Z + (ForwardSpeed * Time.DeltaTime);
        if (StopAtZ is { } stop && z > stop)
        {
            // Lands exactly on the stop, yet never pulls back a crowd already past it: from 99.9 a
            // step to 100.1 gives 100, while from 103 it stays at 103.
            z = MathF.Max(t.Position.Z, stop);
        }

        t.Position = t.Position with { Z = z };
    }

    protected override void LateUpdate()
    {
        var current = ControlTransform.LocalPosition;
        // Covers a fixed share of the remaining gap per frame: at 0.15, a target 2 away gives 0.3,
        // then 0.555.
        ControlTransform.LocalPosition = current + ((targetPosition - current) * Math.Clamp(DragLerp, 0f, 1f));
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Unsubscribe();
    }
}

/// <summary>A zone of the track that sets the crowd's forward speed once, when the crowd enters it.</summary>
public class GroupSpeedChanger : View, ITriggerListener
{
    [Inject]
    public ILevelStateProvider LevelStateProvider { get; set; } = null!;

    public float Speed { get; set; } = 38f;

    public bool IsUsed { get; private set; }

    public void OnTriggerEnter(Collider other)
    {
        if (IsUsed || LevelStateProvider.CurrentState != LevelState.Started)
        {
            return;
        }

        // The crowd's trigger sits two levels below the moving object; anything else keeps the zone armed.
        var movement = other.Transform.Parent?.Parent?.SceneObject.GetComponent<PlayerGroupMovement>();
        if (movement == null)
        {
            return;
        }

        // Marked only once the crowd is found, so an entry before play or by another object
        // doesn't use up the zone.
        IsUsed = true;
        movement.ForwardSpeed = Speed;
    }

    public void OnTriggerStay(Collider other)
    {
    }

    public void OnTriggerExit(Collider other)
    {
    }
}
