using System.Numerics;
using Engine;
using Engine.Injection;
using Engine.Physics;
using Engine.Rendering;
using Game.LevelBased;

namespace Game.Pawmarch;

/// <summary>How a unit left the crowd.</summary>
public enum DeathType
{
    Booster = 0,
    Unit = 1,
}

/// <summary>A member of a crowd; the steering works on it.</summary>
public class Unit : Component
{
}

/// <summary>One animal of the player's crowd: a sphere body that grows in when spawned.</summary>
public class PlayerUnit : Unit
{
    /// <summary>Half-range of the random size factor.</summary>
    public float DeltaColliderSize { get; set; } = 0.1f;

    public Vector3 CenterOfMass { get; set; }

    public RigidBody Rb { get; set; } = null!;

    public SphereCollider SphereCollider { get; set; } = null!;

    /// <summary>The visual model; kept upright by the crowd body.</summary>
    public Transform? Model { get; set; }

    public float StartColliderRadius { get; private set; }

    /// <summary>The sphere's radius in the world once grown in.</summary>
    public float FullWorldRadius
    {
        get
        {
            var s = Vector3.Abs(SphereCollider.Transform.LossyScale);
            return StartColliderRadius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public event Action<PlayerUnit, DeathType>? OnDeath;

    /// <summary>True once <see cref="Die"/> ran; the object itself goes at the end of the frame.</summary>
    public bool IsDead { get; private set; }

    /// <summary>Leaves the crowd once: a second call (two soldiers in one step) does nothing.</summary>
    public void Die(DeathType deathType)
    {
        if (IsDead)
        {
            return;
        }

        IsDead = true;
        OnDeath?.Invoke(this, deathType);
        SceneObject.Destroy(SceneObject);
    }

    /// <summary>A continuous force on the ground plane, (x, 0, y).</summary>
    public void ApplyForce(Vector2 force) => Rb.AddForce(new Vector3(force.X, 0f, force.Y));

    public void ResetCollider() => SphereCollider.Radius = StartColliderRadius;

    public void ResizeCollider(float radius) => SphereCollider.Radius = radius;

    protected override void Awake()
    {
        Rb ??= SceneObject.GetComponent<RigidBody>()!;
        SphereCollider ??= SceneObject.GetComponentInChildren<SphereCollider>()!;
        var carrier = SphereCollider.Transform;
        var factor = EngineRandom.Range(1f - DeltaColliderSize, 1f + DeltaColliderSize);
        carrier.LocalScale *= factor;
        StartColliderRadius = SphereCollider.Radius;
        SphereCollider.Radius = 0f;
        Rb.CenterOfMass = CenterOfMass;
    }
}

/// <summary>The unit's running look: the "Run" state from a random point of the cycle, at a speed near 1.</summary>
public class AnimationsController : Component
{
    public const string RunState = "Run";

    public Animator? Animator { get; set; }

    public float DeltaAnimationSpeed { get; set; } = 0.1f;

    /// <summary>Small puffs kicked up while running; none: the unit runs without them.</summary>
    public ParticleEmitter? UnitParticles { get; set; }

    public void SetRunAnimation()
    {
        if (Animator == null)
        {
            return;
        }

        Animator.Play(RunState, 0, EngineRandom.Value);
        Animator.Speed = 1f + EngineRandom.Range(-DeltaAnimationSpeed, DeltaAnimationSpeed);
        UnitParticles?.Play();
    }
}

/// <summary>
/// Starts the unit's run when play begins, or at once for a unit spawned during play. A unit of a crowd is started
/// by its crowd, which listens once for all of them: the signal's listener list is copied on every change, so a
/// listener per unit would copy it for each unit a gate adds or takes.
/// </summary>
public class UnitView : View
{
    private LevelStarted? subscribed;

    [Inject]
    public LevelStarted LevelStarted { get; set; } = null!;

    [Inject]
    public ILevelStateProvider LevelStateProvider { get; set; } = null!;

    public AnimationsController? AnimationsController { get; set; }

    /// <summary>Plays the run; called by the unit's crowd when play begins.</summary>
    public void StartRunning() => AnimationsController?.SetRunAnimation();

    protected override void Start()
    {
        AnimationsController ??= SceneObject.GetComponent<AnimationsController>();
        if (LevelStateProvider.CurrentState == LevelState.Started)
        {
            StartRunning();
        }
        else if (SceneObject.GetComponentInParent<PlayerGroup>() == null)
        {
            subscribed = LevelStarted;
            subscribed.AddListener(StartRunning);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        subscribed?.RemoveListener(StartRunning);
        subscribed = null;
    }
}
