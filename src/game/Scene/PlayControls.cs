using System.Collections;
using Engine;
using Engine.Injection;
using Engine.Input;
using Game.LevelBased;
using Ostrega.Input;

namespace Game.Pawmarch;

/// <summary>How this run plays before the windows exist: whether a prepared level starts by itself.</summary>
public sealed class PlaySettings
{
    public bool AutoStart { get; set; }

    /// <summary>Steering without a player (looking at a level in the window); empty: none.</summary>
    public IReadOnlyList<SteeringStep> Steering { get; set; } = [];

    /// <summary>The autopilot plays: steers, takes rewards, buys upgrades and presses play.</summary>
    public bool Autopilot { get; set; }

    /// <summary>Levels the autopilot plays before the run ends; 0 plays on.</summary>
    public int AutopilotLevels { get; set; }

    /// <summary>Told of every level the autopilot has played.</summary>
    public Action<AutopilotResult>? AutopilotLevelPlayed { get; set; }

    /// <summary>The settings of <paramref name="runtime"/> (one object per run).</summary>
    public static PlaySettings Of(GameRuntime runtime) => runtime.GetService(static _ => new PlaySettings());
}

/// <summary>
/// With auto start on, starts a level that was prepared for the home screen: a few frames after it is ready, unless
/// the flow started it itself (a replay goes straight into play).
/// </summary>
public sealed class AutoStarter : View
{
    private LevelReadyToStart? ready;

    [Inject]
    public GameRuntime Runtime { get; set; } = null!;

    [Inject]
    public LevelReadyToStart LevelReadyToStart { get; set; } = null!;

    [Inject]
    public LevelStarted LevelStarted { get; set; } = null!;

    [Inject]
    public ILevelStateProvider LevelStateProvider { get; set; } = null!;

    protected override void Start()
    {
        ready = LevelReadyToStart;
        ready.AddListener(OnReady);
        if (LevelStateProvider.CurrentState == LevelState.Prepared)
        {
            OnReady(null!);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ready?.RemoveListener(OnReady);
    }

    private void OnReady(Level level)
    {
        if (PlaySettings.Of(Runtime).AutoStart)
        {
            StartRoutine(StartSoon());
        }
    }

    private IEnumerator StartSoon()
    {
        for (var i = 0; i < 3; i++)
        {
            yield return null;
        }

        if (LevelStateProvider.CurrentState != LevelState.Prepared)
        {
            yield break;
        }

        // The home window starts the level as it closes; without one the level is started here.
        var home = SceneObject.FindObjectsOfType<HomeWindow>().FirstOrDefault(w => !w.IsClosing);
        if (home != null)
        {
            home.Close();
        }
        else
        {
            LevelStarted.Dispatch();
        }
    }
}

/// <summary>Holding A/D or the arrow keys steers as a drag would, with drag steps at a fixed speed.</summary>
public sealed class KeyboardSteering : View
{
    /// <summary>Screen pixels per second that a held key drags.</summary>
    public float PixelsPerSecond { get; set; } = 500f;

    [Inject]
    public InputSystem InputSystem { get; set; } = null!;

    [Inject]
    public ILevelViewProvider<PawmarchLevel> LevelViewProvider { get; set; } = null!;

    [Inject]
    public ILevelStateProvider LevelStateProvider { get; set; } = null!;

    protected override void Update()
    {
        var keyboard = InputSystem.Keyboard;
        if (keyboard == null || LevelStateProvider.CurrentState != LevelState.Started)
        {
            return;
        }

        var direction = 0f;
        if (keyboard[Key.A].IsPressed || keyboard[Key.LeftArrow].IsPressed)
        {
            direction -= 1f;
        }

        if (keyboard[Key.D].IsPressed || keyboard[Key.RightArrow].IsPressed)
        {
            direction += 1f;
        }

        var movement = LevelViewProvider.Level?.PlayerGroupController?.SceneObject.GetComponent<PlayerGroupMovement>();
        if (direction == 0f || movement == null)
        {
            return;
        }

        var step = direction * PixelsPerSecond * Time.DeltaTime;
        movement.Move(new DragInfo(new System.Numerics.Vector2(step, 0f), System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero));
    }
}

/// <summary>Debug builds: Ctrl+Alt+= adds half the crowd again, Ctrl+Alt+− takes half of it, through the crowd's own spawning.</summary>
public sealed class CrowdDebugKeys : View
{
    [Inject]
    public InputSystem InputSystem { get; set; } = null!;

    [Inject]
    public ILevelViewProvider<PawmarchLevel> LevelViewProvider { get; set; } = null!;

    protected override void Update()
    {
        if (InputSystem.Keyboard is not { CtrlHeld: true, AltHeld: true } keyboard || LevelViewProvider.Level?.PlayerGroupController is not { } crowd)
        {
            return;
        }

        if (keyboard[Key.Equals].WasPressedThisFrame)
        {
            crowd.DebugSpawn();
        }
        else if (keyboard[Key.Minus].WasPressedThisFrame)
        {
            crowd.DebugDespawn();
        }
    }
}

/// <summary>Once the crowd is past <see cref="Z"/> on the track, head for <see cref="X"/>.</summary>
public readonly record struct SteeringStep(float Z, float X)
{
    /// <summary>Reads "X@Z,…" ("3,-3@40": right from the start, left once past z = 40); the z values rise.</summary>
    public static bool TryParse(string text, out IReadOnlyList<SteeringStep> plan)
    {
        var steps = new List<SteeringStep>();
        plan = steps;
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var part in (text ?? string.Empty).Split(',', StringSplitOptions.TrimEntries))
        {
            var at = part.IndexOf('@', StringComparison.Ordinal);
            var z = float.NegativeInfinity;
            if (!float.TryParse(at < 0 ? part : part[..at], System.Globalization.NumberStyles.Float, culture, out var x) || !float.IsFinite(x)
                || (at >= 0 && (!float.TryParse(part[(at + 1)..], System.Globalization.NumberStyles.Float, culture, out z) || !float.IsFinite(z)))
                || (steps.Count > 0 && z <= steps[^1].Z))
            {
                return false;
            }

            steps.Add(new SteeringStep(z, x));
        }

        return steps.Count > 0;
    }
}

/// <summary>Plays a steering plan: while a level is played, drags towards the plan's x at the held-key speed.</summary>
public sealed class ScriptedSteering : View
{
    [Inject]
    public GameRuntime Runtime { get; set; } = null!;

    [Inject]
    public ILevelViewProvider<PawmarchLevel> LevelViewProvider { get; set; } = null!;

    [Inject]
    public ILevelStateProvider LevelStateProvider { get; set; } = null!;

    public float PixelsPerSecond { get; set; } = 500f;

    protected override void Update()
    {
        var plan = PlaySettings.Of(Runtime).Steering;
        if (plan.Count == 0 || LevelStateProvider.CurrentState != LevelState.Started
            || LevelViewProvider.Level?.PlayerGroupController?.SceneObject.GetComponent<PlayerGroupMovement>() is not { } movement)
        {
            return;
        }

        var z = movement.Transform.Position.Z;
        var x = plan[0].X;
        foreach (var step in plan)
        {
            if (step.Z <= z)
            {
                x = step.X;
            }
        }

        var at = movement.ControlTransform.Position.X;
        if (MathF.Abs(at - x) > 0.3f)
        {
            var drag = MathF.Sign(x - at) * PixelsPerSecond * Time.DeltaTime;
            movement.Move(new DragInfo(new System.Numerics.Vector2(drag, 0f), System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero));
        }
    }
}
