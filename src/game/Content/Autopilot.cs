using System.Numerics;
using Engine;
using Engine.Injection;
using Engine.Input;
using Engine.Tweening;
using Engine.Ui;
using Game.LevelBased;
using Game.Pawmarch.Ui;
using Korvane.Advertising;
using Korvane.Currencies;
using Korvane.Ui;
using Korvane.Wallet;

namespace Game.Pawmarch;

/// <summary>One level as the autopilot played it.</summary>
public sealed record AutopilotResult(int Number, string AreaId, bool Won, int FinalCrowd, long Coins, float Seconds);

/// <summary>
/// Plays the game through the player's input: finger drags to steer, taps on interface buttons and Enter for a
/// window's main button. In a level it takes, row by row, the gate that leaves the biggest crowd (every gate is a
/// rising function of the crowd, so the best gate now is also the best for the rest of the level) and keeps to the
/// centre otherwise; on the home screen it buys what it can afford; after a win it takes the triple reward when an
/// advertisement is ready.
/// </summary>
public sealed class Autopilot : View
{
    /// <summary>Screen pixels a drag may move in one frame.</summary>
    public const float MaxDragStep = 60f;

    private readonly List<CharactersCountChangerView> gates = new();
    private readonly List<Slide> slides = new();
    private readonly List<AutopilotResult> results = new();
    private ScriptedInput? input;
    private LevelStarted? started;
    private LevelCompleting? completing;
    private LevelFailing? failing;
    private bool dragging;
    private Vector2 pointer;
    private float levelStartTime;
    private float nextWindowLook;
    private ButtonControl? heldKey;
    private bool mouseClicked;

    [Inject]
    public GameRuntime Runtime { get; set; } = null!;

    [Inject]
    public InputSystem InputSystem { get; set; } = null!;

    [Inject]
    public ILevelStateProvider LevelStateProvider { get; set; } = null!;

    [Inject]
    public ILevelViewProvider<PawmarchLevel> LevelViewProvider { get; set; } = null!;

    [Inject]
    public ILevelProvider LevelProvider { get; set; } = null!;

    [Inject]
    public LevelStarted LevelStarted { get; set; } = null!;

    [Inject]
    public LevelCompleting LevelCompleting { get; set; } = null!;

    [Inject]
    public LevelFailing LevelFailing { get; set; } = null!;

    [Inject]
    public IWallet Wallet { get; set; } = null!;

    [Inject]
    public UiBuilder UiBuilder { get; set; } = null!;

    [Inject]
    public IAdvertiser Advertiser { get; set; } = null!;

    /// <summary>Levels to play before the run ends; 0 plays on.</summary>
    public int LevelsToPlay { get; set; }

    public bool TakeTripleReward { get; set; } = true;

    public bool BuyUpgrades { get; set; } = true;

    public IReadOnlyList<AutopilotResult> Results => results;

    public event Action<AutopilotResult>? LevelPlayed;

    /// <summary>
    /// The x to steer to for a row of gates: the centre of the gate that leaves the most units, the one nearest
    /// <paramref name="currentX"/> on a tie; when every gate costs units and a lane is free of them, the middle of
    /// the widest free lane. The crowd's centre keeps its radius from the track's edge.
    /// </summary>
    public static float ChooseX(ReadOnlySpan<GateOption> row, int crowd, float currentX, float platformHalfWidth, float crowdRadius)
    {
        var bestCount = int.MinValue;
        var bestX = 0f;
        foreach (var gate in row)
        {
            var count = gate.Operation.CountAfter(gate.Value, crowd);
            if (count > bestCount || (count == bestCount && MathF.Abs(gate.X - currentX) < MathF.Abs(bestX - currentX)))
            {
                bestCount = count;
                bestX = gate.X;
            }
        }

        // Every gate costs units: the widest lane no gate covers keeps them all.
        if (bestCount < crowd && FreeLane(row, platformHalfWidth, out var laneX, out _))
        {
            return laneX;
        }

        // The crowd's edge keeps to the track: its centre gets no nearer the side than its radius.
        var reach = MathF.Max(0f, platformHalfWidth - crowdRadius);
        return row.Length == 0 ? 0f : Math.Clamp(bestX, -reach, reach);
    }

    protected override void Start()
    {
        // A finger of its own: in a window the real mouse keeps being read, and would undo a scripted mouse's moves.
        input = new ScriptedInput(InputSystem, withTouchscreen: true);
        pointer = new Vector2(270f, 300f);
        started = LevelStarted;
        started.AddListener(OnLevelStarted);
        completing = LevelCompleting;
        completing.AddListener(OnCompleting);
        failing = LevelFailing;
        failing.AddListener(OnFailing);
        if (LevelStateProvider.CurrentState == LevelState.Started)
        {
            OnLevelStarted();
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        started?.RemoveListener(OnLevelStarted);
        completing?.RemoveListener(OnCompleting);
        failing?.RemoveListener(OnFailing);
    }

    protected override void Update()
    {
        ReleaseHeld();
        if (LevelStateProvider.CurrentState == LevelState.Started)
        {
            Steer();
            return;
        }

        if (dragging)
        {
            input!.TouchUp();
            dragging = false;
            return;
        }

        // Windows are looked at a few times a second, once they have settled.
        if (Time.UnscaledTime < nextWindowLook)
        {
            return;
        }

        nextWindowLook = Time.UnscaledTime + 0.25f;
        HandleWindows();
    }

    private void OnLevelStarted()
    {
        levelStartTime = Time.TimeSinceStart;
        gates.Clear();
        slides.Clear();
        if (LevelViewProvider.Level is { } level)
        {
            gates.AddRange(level.SceneObject.GetComponentsInChildren<CharactersCountChangerView>());
            foreach (var gate in gates)
            {
                var mover = gate.SceneObject.GetComponent<SimpleMovableBooster>();
                slides.Add(mover?.EndPoint == null
                    ? default
                    : new Slide(true, gate.Transform.Position.X, mover.EndPoint.Position.X, mover.Duration, mover.EaseType, gate.Transform.Position.X));
            }
        }
    }

    private void OnCompleting() => Record(won: true);

    private void OnFailing() => Record(won: false);

    private void Record(bool won)
    {
        var crowd = LevelViewProvider.Level?.PlayerGroupController?.PlayerUnits.Count ?? 0;
        var level = LevelProvider.CurrentLevel;
        var result = new AutopilotResult(
            level.LevelNumber,
            level.Config.AreaId,
            won,
            crowd,
            (long)(double)Wallet.GetAmountOf(MoneyExt.Of<Coin>(0).Type),
            Time.TimeSinceStart - levelStartTime);
        results.Add(result);
        LevelPlayed?.Invoke(result);
        if (LevelsToPlay > 0 && results.Count >= LevelsToPlay)
        {
            Runtime.Quit();
        }
    }

    private void Steer()
    {
        if (LevelViewProvider.Level?.PlayerGroupController is not { } controller || controller.PlayerUnits.Count == 0)
        {
            return;
        }

        var movement = controller.SceneObject.GetComponent<PlayerGroupMovement>();
        if (movement == null)
        {
            return;
        }

        var crowdZ = controller.Transform.Position.Z;
        var currentX = movement.TargetPosition.X;
        var targetX = TargetX(controller, movement, crowdZ, currentX);

        if (!dragging)
        {
            pointer = new Vector2(270f, 300f);
            input!.TouchDown(pointer);
            dragging = true;
            return;
        }

        // The drag moves the crowd's target by the step times the frame time and the sensitivity.
        var perPixel = Time.DeltaTime * movement.Sensitivity;
        if (perPixel <= 0f)
        {
            return;
        }

        var step = Math.Clamp((targetX - currentX) / perPixel, -MaxDragStep, MaxDragStep);
        if (MathF.Abs(step) < 0.5f)
        {
            return;
        }

        // A finger that reaches the screen's edge lifts and starts again in the middle.
        if (pointer.X + step is < 20f or > 1900f)
        {
            input!.TouchUp();
            dragging = false;
            return;
        }

        pointer.X += step;
        input!.TouchMove(pointer);
    }

    private float TargetX(PlayerGroupController controller, PlayerGroupMovement movement, float crowdZ, float currentX)
    {
        // The nearest row still ahead of the crowd's front.
        var radius = controller.SceneObject.GetComponent<PlayerGroup>()?.TargetRadius ?? 1f;
        var front = crowdZ + (radius * 0.5f);
        var rowZ = float.MaxValue;
        foreach (var gate in gates)
        {
            if (!gate.IsDestroyed && gate.SceneObject.ActiveInHierarchy && gate.Transform.Position.Z > front && gate.Transform.Position.Z < rowZ)
            {
                rowZ = gate.Transform.Position.Z;
            }
        }

        if (rowZ == float.MaxValue)
        {
            return 0f;
        }

        // A sliding gate is weighed where it will be when the crowd's front reaches its row.
        var arrival = (rowZ - front) / MathF.Max(1f, movement.ForwardSpeed);
        Span<GateOption> buffer = stackalloc GateOption[8];
        var count = 0;
        for (var i = 0; i < gates.Count; i++)
        {
            var gate = gates[i];
            if (gate.IsDestroyed || !gate.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var x = gate.Transform.Position.X;
            if (slides[i].Moves)
            {
                var slide = slides[i];
                var predicted = slide.PredictX(x, arrival);
                slides[i] = slide with { LastX = x };
                x = predicted;
            }

            if (count < buffer.Length && MathF.Abs(gate.Transform.Position.Z - rowZ) < 0.5f)
            {
                buffer[count++] = new GateOption(x, gate.BoxCollider.WorldHalfExtents.X, gate.ChangerType, gate.ChangerValue);
            }
        }

        return ChooseX(buffer[..count], controller.PlayerUnits.Count, currentX, movement.PlatformWidth * 0.5f, radius);
    }

    private void HandleWindows()
    {
        var windows = UiBuilder.CurrentWindows;
        for (var i = windows.Count - 1; i >= 0; i--)
        {
            var window = windows[i];
            if (window.IsHidden || window.IsClosing || !window.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            switch (window)
            {
                case HomeWindow home:
                    if (!BuyUpgrades || !TryBuyUpgrade(home))
                    {
                        PressKey(Key.Enter);
                    }

                    return;
                case LevelCompletedWindow completed:
                    if (TakeTripleReward && completed.getX3Button is { IsInteractable: true } x3 && Advertiser.HasRewardedVideoAndNotCapped(LevelCompletedWindow.Placement))
                    {
                        Click(x3);
                    }
                    else
                    {
                        PressKey(Key.Enter);
                    }

                    return;
                case LevelFailedWindow:
                case ReviveWindow:
                    PressKey(Key.Enter);
                    return;
            }
        }
    }

    private bool TryBuyUpgrade(HomeWindow home)
    {
        foreach (var upgrade in home.SceneObject.GetComponentsInChildren<UpgradeButton>())
        {
            if (upgrade.NextUpgrade is { } next && upgrade.button is { IsInteractable: true } button && Wallet.CanSpend(MoneyExt.Of<Coin>(next.Price)))
            {
                Click(button);
                return true;
            }
        }

        return false;
    }

    private void Click(Button button)
    {
        if (button.SceneObject.GetComponent<RectTransform>() is not { } rect)
        {
            button.Press();
            return;
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) * 0.5f;
        input!.TouchDown(new Vector2(centre.X, centre.Y));
        mouseClicked = true;
    }

    private void PressKey(Key key)
    {
        heldKey = input!.Keyboard[key];
        InputSystem.QueueButton(heldKey, 1f);
    }

    private void ReleaseHeld()
    {
        if (heldKey != null)
        {
            InputSystem.QueueButton(heldKey, 0f);
            heldKey = null;
        }

        if (mouseClicked)
        {
            input!.TouchUp();
            mouseClicked = false;
        }
    }

    // The widest stretch of the track no gate covers (gates of a row are few: sorted in place).
    private static bool FreeLane(ReadOnlySpan<GateOption> row, float halfWidth, out float laneX, out float laneHalfWidth)
    {
        laneX = 0f;
        laneHalfWidth = 0f;
        Span<GateOption> sorted = stackalloc GateOption[row.Length];
        row.CopyTo(sorted);
        for (var i = 1; i < sorted.Length; i++)
        {
            for (var j = i; j > 0 && sorted[j].X - sorted[j].HalfWidth < sorted[j - 1].X - sorted[j - 1].HalfWidth; j--)
            {
                (sorted[j], sorted[j - 1]) = (sorted[j - 1], sorted[j]);
            }
        }

        var left = -halfWidth;
        foreach (var gate in sorted)
        {
            Consider(left, gate.X - gate.HalfWidth, ref laneX, ref laneHalfWidth);
            left = MathF.Max(left, gate.X + gate.HalfWidth);
        }

        Consider(left, halfWidth, ref laneX, ref laneHalfWidth);
        return laneHalfWidth > 0.3f;
    }

    private static void Consider(float from, float to, ref float laneX, ref float laneHalfWidth)
    {
        var half = (to - from) * 0.5f;
        if (half > laneHalfWidth)
        {
            laneHalfWidth = half;
            laneX = (from + to) * 0.5f;
        }
    }
}

/// <summary>
/// A gate sliding back and forth between <paramref name="From"/> and <paramref name="To"/> (x) in
/// <paramref name="Duration"/> seconds each way on <paramref name="Ease"/>: where it is in its cycle follows from
/// where it is and which way it last moved.
/// </summary>
public readonly record struct Slide(bool Moves, float From, float To, float Duration, Ease Ease, float LastX)
{
    /// <summary>The x the gate at <paramref name="x"/> will have in <paramref name="seconds"/>.</summary>
    public float PredictX(float x, float seconds)
    {
        var span = To - From;
        if (MathF.Abs(span) < 1e-4f || Duration <= 0f)
        {
            return x;
        }

        var eased = Math.Clamp((x - From) / span, 0f, 1f);
        var u = InverseEase(eased);
        var forward = (x - LastX) * span >= 0f;
        var cycle = forward ? u : 2f - u;
        cycle = (cycle + (seconds / Duration)) % 2f;
        var next = cycle <= 1f ? cycle : 2f - cycle;
        return From + (span * Easing.Evaluate(Ease, next));
    }

    // The curves are rising from 0 to 1: halving the interval finds the time for a value.
    private float InverseEase(float value)
    {
        var low = 0f;
        var high = 1f;
        for (var i = 0; i < 20; i++)
        {
            var mid = (low + high) * 0.5f;
            if (Easing.Evaluate(Ease, mid) < value)
            {
                low = mid;
            }
            else
            {
                high = mid;
            }
        }

        return (low + high) * 0.5f;
    }
}

/// <summary>One gate of a row as the autopilot weighs it.</summary>
public readonly record struct GateOption(float X, float HalfWidth, BoosterOperation Operation, int Value);
