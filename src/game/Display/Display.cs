using System.Globalization;
using Engine;
using Engine.Injection;
using Engine.Rendering;
using Engine.Ui;
using Game.LevelBased;

namespace Game.Pawmarch;

/// <summary>
/// The number of units floating above the crowd, rising as the crowd grows; hidden for good at the finish or when
/// the level ends.
/// </summary>
public class CharactersCounter : View
{
    private FinishStarted? finishStarted;
    private LevelEnding? levelEnding;
    private int shown = -1;

    [Inject]
    public LevelEnding LevelEnding { get; set; } = null!;

    [Inject]
    public FinishStarted FinishStarted { get; set; } = null!;

    public WorldText AmountLabel { get; set; } = null!;

    /// <summary>The crowd body whose list is counted.</summary>
    public PlayerGroup PlayerGroup { get; set; } = null!;

    public float CircleCoefSize { get; set; } = 1f;

    /// <summary>Height above the crowd for an empty crowd.</summary>
    public float StartHeight { get; set; } = 4f;

    /// <summary>Per-frame smoothing of the height.</summary>
    public float LerpRatio { get; set; } = 0.2f;

    public float TargetHeight { get; private set; }

    public float PlayerUnitsAmount => PlayerGroup.PlayerUnits.Count;

    /// <summary>The height the counter settles at for a crowd of <paramref name="count"/> units.</summary>
    public static float HeightFor(float count, float circleCoefSize, float startHeight) =>
        MathF.Sqrt(count / PlayerGroup.Pi * circleCoefSize) + startHeight;

    public void OnLevelEnded() => SceneObject.SetActive(false);

    protected override void Start()
    {
        TargetHeight = Transform.Position.Y;
        finishStarted = FinishStarted;
        finishStarted.AddListener(OnLevelEnded);
        levelEnding = LevelEnding;
        levelEnding.AddListener(OnLevelEnded);
    }

    protected override void Update()
    {
        var count = PlayerGroup.PlayerUnits.Count;

        // The text changes only with the count: no string a frame.
        if (count != shown)
        {
            shown = count;
            AmountLabel.Text = count.ToString(CultureInfo.InvariantCulture);
        }

        TargetHeight = HeightFor(count, CircleCoefSize, StartHeight);
    }

    protected override void LateUpdate()
    {
        var local = Transform.LocalPosition;
        Transform.LocalPosition = local with { Y = MathUtil.Lerp(local.Y, TargetHeight, LerpRatio) };
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        finishStarted?.RemoveListener(OnLevelEnded);
        levelEnding?.RemoveListener(OnLevelEnded);
        finishStarted = null;
        levelEnding = null;
    }
}

/// <summary>Reports the crowd's progress along the level every frame: its z over the length from start to end.</summary>
public class ProgressObserver : View
{
    private bool reporting;

    [Inject]
    public ProgressUpdated ProgressUpdatedSignal { get; set; } = null!;

    public Transform StartPoint { get; set; } = null!;

    public Transform EndPoint { get; set; } = null!;

    public Transform PlayerCurrentPosition { get; set; } = null!;

    public float StartToEndDistance { get; private set; }

    protected override void Start()
    {
        StartToEndDistance = (EndPoint.Position - StartPoint.Position).Length();
        if (!(StartToEndDistance > 0f))
        {
            Log.Error($"The progress points of '{SceneObject.Name}' are at one place: progress is reported as 0");
        }
    }

    protected override void Update()
    {
        // From the frame after the start on.
        if (!reporting)
        {
            reporting = true;
            return;
        }

        var progress = StartToEndDistance > 0f ? PlayerCurrentPosition.Position.Z / StartToEndDistance : 0f;
        ProgressUpdatedSignal.Dispatch(progress);
    }
}

/// <summary>The on-screen progress bar beside the current level's number; the fill follows the progress smoothly.</summary>
public class ProgressBarView : View
{
    private ProgressUpdated? progress;
    private LevelStarted? started;

    [Inject]
    public ProgressUpdated ProgressBarSignal { get; set; } = null!;

    [Inject]
    public ILevelProvider LevelProvider { get; set; } = null!;

    [Inject]
    public LevelStarted LevelStarted { get; set; } = null!;

    public Image ProgressBarBody { get; set; } = null!;

    public Label LevelLabel { get; set; } = null!;

    public float TargetValue { get; private set; }

    public void FillProgressView(float amount) => TargetValue = amount;

    public void OnLevelStarted() => SetLevelLabel();

    protected override void Start()
    {
        SetLevelLabel();
        progress = ProgressBarSignal;
        progress.AddListener(FillProgressView);
        started = LevelStarted;
        started.AddListener(OnLevelStarted);
    }

    protected override void LateUpdate()
    {
        var fill = ProgressBarBody.FillAmount;
        var next = MathUtil.Lerp(fill, TargetValue, 0.2f);
        if (next != fill)
        {
            ProgressBarBody.FillAmount = next;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        progress?.RemoveListener(FillProgressView);
        started?.RemoveListener(OnLevelStarted);
        progress = null;
        started = null;
    }

    private void SetLevelLabel() => LevelLabel.Text = LevelProvider.CurrentLevelNumber.ToString(CultureInfo.InvariantCulture);
}
