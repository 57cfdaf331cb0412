using Engine;
using Engine.Injection;
using Korvane.Core;

namespace Game.LevelBased;

/// <summary>Real seconds counted frame by frame while running.</summary>
public interface ITimeCounter
{
    float Time { get; }

    bool IsPaused { get; }

    /// <summary>Restarts from 0 and counts.</summary>
    void Init();

    void Pause();

    void Resume();
}

/// <summary>
/// Counts real, unscaled seconds: slowing or pausing game time does not slow it. Its step is registered with the
/// scheduler at most once, so a second start or a resume while running never counts twice.
/// </summary>
public sealed class TimeCounter : ITimeCounter
{
    private readonly Action step;
    private bool counting;

    public TimeCounter() => step = Step;

    [Inject]
    public IRoutineProvider RoutineProvider { get; set; } = null!;

    [Inject]
    public Clock Clock { get; set; } = null!;

    public float Time { get; private set; }

    public bool IsPaused { get; private set; }

    public void Init()
    {
        Time = 0;
        Count(true);
    }

    public void Pause()
    {
        IsPaused = true;
        Count(false);
    }

    public void Resume()
    {
        IsPaused = false;
        Count(true);
    }

    private void Count(bool on)
    {
        if (on == counting)
        {
            return;
        }

        counting = on;
        if (on)
        {
            RoutineProvider.PerformOnUpdate(step);
        }
        else
        {
            RoutineProvider.StopAction(step);
        }
    }

    private void Step() => Time += Clock.RealDeltaTime;
}

public interface ITimeCounterController
{
    /// <summary>Play from the level's start to its first ending signal, less revive offers.</summary>
    ITimeCounter GamePlayTimeCounter { get; }

    /// <summary>From the level's start until it has ended, windows and advertisements included.</summary>
    ITimeCounter TotalLevelTimeCounter { get; }
}

/// <summary>Runs the two level time counters from the level signals.</summary>
public sealed class TimeCounterController : ITimeCounterController
{
    private readonly TimeCounter gamePlay = new();
    private readonly TimeCounter total = new();

    [Inject]
    public LevelStarted LevelStarted { get; set; } = null!;

    [Inject]
    public LevelEnded LevelEnded { get; set; } = null!;

    [Inject]
    public LevelEnding LevelEnding { get; set; } = null!;

    [Inject]
    public ProcessFail ProcessFail { get; set; } = null!;

    [Inject]
    public IInjectionBinder InjectionBinder { get; set; } = null!;

    public ITimeCounter GamePlayTimeCounter => gamePlay;

    public ITimeCounter TotalLevelTimeCounter => total;

    [PostConstruct]
    public void Prepare()
    {
        InjectionBinder.Inject(gamePlay);
        InjectionBinder.Inject(total);
        LevelStarted.AddListener(OnLevelStarted);
        ProcessFail.AddListener(gamePlay.Pause);
        LevelEnding.AddListener(gamePlay.Pause);
        LevelEnded.AddListener(total.Pause);
    }

    private void OnLevelStarted()
    {
        gamePlay.Init();
        total.Init();
    }
}
