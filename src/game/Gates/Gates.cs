using Engine;
using Engine.Injection;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;
using Game.LevelBased;

namespace Game.Pawmarch;

/// <summary>A gate's operation and value, its label ("X2", "-15", "÷3") and its look (increasing or decreasing).</summary>
public class CharactersCountChangerView : View
{
    public BoosterOperation ChangerType { get; set; }

    public int ChangerValue { get; set; }

    public WorldText? Text { get; set; }

    public SceneObject? IncreasingMaterial { get; set; }

    public SceneObject? DecreasingMaterial { get; set; }

    public MeshRenderer? Plane { get; set; }

    /// <summary>The gate's extent, used to lay rows out.</summary>
    public BoxCollider BoxCollider { get; set; } = null!;

    public static string GetSign(BoosterOperation type) => type switch
    {
        BoosterOperation.Multiply => "X",
        BoosterOperation.Plus => "+",
        BoosterOperation.Subtract => "-",
        _ => "÷",
    };

    public void SetupChanger(BoosterOperation type, int value)
    {
        ChangerType = type;
        ChangerValue = value;
        if (Text != null)
        {
            Text.Text = string.Format("{0}{1}", GetSign(type), value);
        }

        SetGateStyle(type);
    }

    public void SetGateStyle(BoosterOperation type)
    {
        var increasing = type.IsIncreasing();
        IncreasingMaterial?.SetActive(increasing);
        DecreasingMaterial?.SetActive(!increasing);
    }

    protected override void Start() => SetupChanger(ChangerType, ChangerValue);
}

/// <summary>Applies the gate to the level's crowd when the crowd runs into it, then takes the gate away.</summary>
public class BoosterCollisionSolver : View
{
    private TriggerSource? listening;

    [Inject]
    public ILevelViewProvider<PawmarchLevel> LevelView { get; set; } = null!;

    [Inject]
    public BoosterManager BoosterManager { get; set; } = null!;

    [Inject]
    public ILevelStateProvider LevelStateProvider { get; set; } = null!;

    [Inject]
    public PawmarchGameSounds GameSounds { get; set; } = null!;

    [Inject]
    public ParticleWorld Particles { get; set; } = null!;

    public TriggerSource TriggerSource { get; set; } = null!;

    public MultipleBooster? MultipleBooster { get; private set; }

    public bool IsArmed => listening != null;

    /// <summary>Raised after the gate was applied (sounds and effects listen).</summary>
    public event Action<BoosterCollisionSolver>? Taken;

    public void OnEnter(Collider boosterCollider)
    {
        // Play is over (or not begun): a gate crossed now changes nothing and stays.
        if (LevelStateProvider.CurrentState != LevelState.Started || LevelView.Level?.PlayerGroupController is not { } controller)
        {
            return;
        }

        var view = SceneObject.GetComponent<CharactersCountChangerView>()!;
        Unsubscribe();
        BoosterManager.ApplyBooster(view.ChangerType, view.ChangerValue, controller);
        MultipleBooster?.BoosterPickedUp(this);
        GameSounds.OnMultiplyerReceive();
        Taken?.Invoke(this);
        Pop(view);
        SceneObject.Destroy(SceneObject);
    }

    // The gate goes with a small pop: bursts in its colour across the panel.
    private void Pop(CharactersCountChangerView view)
    {
        if (Particles == null)
        {
            return;
        }

        var style = view.ChangerType.IsIncreasing() ? IncreasePop : DecreasePop;
        var width = view.BoxCollider != null ? view.BoxCollider.Size.X : 2f;
        var centre = Transform.Position;
        const int Bursts = 4;
        for (var i = 0; i < Bursts; i++)
        {
            var x = (((i + 0.5f) / Bursts) - 0.5f) * width;
            Particles.Burst(centre + new System.Numerics.Vector3(x, 0f, 0f), 10, style);
        }
    }

    private static readonly ParticleStyle IncreasePop = PopStyle(Color.FromHex("#3FA0FF"));
    private static readonly ParticleStyle DecreasePop = PopStyle(Color.FromHex("#FF5A5A"));

    private static ParticleStyle PopStyle(Color color) => new()
    {
        Color = color,
        Size = 0.35f,
        EndSize = 0.05f,
        Lifetime = 0.45f,
        Speed = 4f,
        Spread = 1f,
        Gravity = -4f,
        Direction = new System.Numerics.Vector3(0f, 0.3f, 1f),
        Radius = 0.6f,
    };

    public void Unsubscribe()
    {
        if (listening != null)
        {
            listening.OnEnter -= OnEnter;
            listening = null;
        }
    }

    protected override void Start()
    {
        listening = TriggerSource;
        listening.OnEnter += OnEnter;
        MultipleBooster = SceneObject.GetComponentInParent<MultipleBooster>();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Unsubscribe();
    }
}

/// <summary>A row of alternative gates: once one is taken the others stay but do nothing.</summary>
public class MultipleBooster : View
{
    public List<BoosterCollisionSolver> Boosters { get; } = new();

    public void BoosterPickedUp(BoosterCollisionSolver boosterCollisionSolver)
    {
        foreach (var booster in Boosters)
        {
            if (booster != boosterCollisionSolver)
            {
                booster.Unsubscribe();
            }
        }
    }
}

/// <summary>A gate that moves by itself.</summary>
public abstract class MovableBooster : View
{
    public abstract void Move();
}

/// <summary>Slides the gate back and forth between its place and an end point, for ever.</summary>
public class SimpleMovableBooster : MovableBooster
{
    public Ease EaseType { get; set; } = Ease.InOutSine;

    public float Duration { get; set; } = 2f;

    public Transform EndPoint { get; set; } = null!;

    public override void Move() =>
        Transform.MoveTo(EndPoint.Position, Duration).SetEase(EaseType).SetLoops(-1, LoopMode.BackAndForth).SetTarget(this);

    protected override void Start() => Move();
}
