using System.Collections;
using System.Numerics;
using Engine;
using Engine.Injection;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;
using Korvane.Sound;

namespace Game.Pawmarch;

/// <summary>
/// An enemy that trades itself for exactly one unit: harmless while it stands, deadly once it runs (or once its
/// finish zone arms it); the first unit it touches dies and the soldier is thrown away as a ragdoll, lies a moment,
/// shrinks and is gone.
/// </summary>
public class Soldier : View
{
    public const string RunAwayState = "RunAway";

    // Bounds of the sideways share of a push: never less than 0.17, never more than 0.45 of its length.
    public const float Sector1StartCos = -0.45f;
    public const float Sector1EndCos = -0.17f;
    public const float Sector2StartCos = 0.17f;
    public const float Sector2EndCos = 0.45f;

    private TriggerSource? listening;
    private float currentSpeed;

    [Inject]
    public PawmarchGameSounds PawmarchGameSounds { get; set; } = null!;

    [Inject]
    public ParticleWorld Particles { get; set; } = null!;

    public Animator? Animator { get; set; }

    /// <summary>Base running speed, units per second.</summary>
    public float RunSpeed { get; set; } = 15f;

    /// <summary>Half-range of the random speed factor.</summary>
    public float SpeedDelta { get; set; } = 0.1f;

    /// <summary>Push strength given to the ragdoll.</summary>
    public float Force { get; set; } = 100f;

    /// <summary>Upward share of the push direction.</summary>
    public float UpForceCoef { get; set; } = 0.5f;

    /// <summary>The deadly trigger; off until the soldier is deadly.</summary>
    public Collider DeathCollider { get; set; } = null!;

    public TriggerSource TriggerSource { get; set; } = null!;

    public Ragdoll Ragdoll { get; set; } = null!;

    public ParticleStyle DeathParticles { get; set; } = new() { Color = Color.FromHex("#FFD35A"), Size = 0.3f, Speed = 4f, Lifetime = 0.5f };

    public int DeathParticleCount { get; set; } = 14;

    /// <summary>Height of the contact effect.</summary>
    public float UnitHeight { get; set; } = 2f;

    /// <summary>Seconds the body lies before it shrinks.</summary>
    public float DeathDelayTime { get; set; } = 1.2f;

    /// <summary>
    /// A body slower than this (m/s, every bone) when it starts to shrink leaves the physics and shrinks where it
    /// lies; a faster one (still flying or tumbling) shrinks as it moves.
    /// </summary>
    public float SettleSpeed { get; set; } = 1f;

    public float CurrentSpeed => currentSpeed;

    public bool IsDeadly => DeathCollider.Enabled;

    /// <summary>True once a unit was taken: the soldier reacts to one contact only.</summary>
    public bool HasTakenUnit { get; private set; }

    /// <summary>Bounds the sideways share of a horizontal push direction into the two sectors; the push points along +z.</summary>
    public static Vector3 ClampDirection(Vector3 direction)
    {
        var x = direction.X;
        if (x < Sector1StartCos)
        {
            x = Sector1StartCos;
        }
        else if (x > Sector2EndCos)
        {
            x = Sector2EndCos;
        }
        else if (x > Sector1EndCos && x < 0f)
        {
            x = Sector1EndCos;
        }
        else if (x > 0f && x < Sector2StartCos)
        {
            x = Sector2StartCos;
        }

        return new Vector3(x, 0f, MathF.Sqrt(1f - (x * x)));
    }

    public void StartRunning()
    {
        var f = 1f + EngineRandom.Range(-SpeedDelta, SpeedDelta);
        currentSpeed = RunSpeed * f;
        if (Animator != null)
        {
            Animator.Play(RunAwayState, 0, EngineRandom.Value);
            Animator.Speed *= f;
        }

        EnableDeathCollider();
    }

    public void EnableDeathCollider()
    {
        if (!HasTakenUnit)
        {
            DeathCollider.Enabled = true;
        }
    }

    public void OnTriggerSourceEnter(Collider other)
    {
        // Only a living unit counts: anything else that reaches the trigger leaves the soldier armed, and a unit
        // already taken by another soldier in this step is not taken twice.
        var unit = other.AttachedRigidBody?.SceneObject.GetComponent<PlayerUnit>();
        if (HasTakenUnit || unit == null || unit.IsDead)
        {
            return;
        }

        HasTakenUnit = true;
        PawmarchGameSounds.OnSoldierDeath();
        StopListening();
        unit.Die(DeathType.Unit);
        currentSpeed = 0f;
        DeathCollider.Enabled = false;
        var p = Transform.Position;
        CreateParticles(other.ClosestPointOnBounds(new Vector3(p.X, UnitHeight, p.Z)));
        PushRagdoll(other.Transform.Position);
        StartRoutine(DieAfterDelay());
    }

    public void CreateParticles(Vector3 position) => Particles.Burst(position, DeathParticleCount, DeathParticles);

    public void PushRagdoll(Vector3 closestPointOnBounds)
    {
        var p = Transform.Position;
        var d = new Vector3(p.X - closestPointOnBounds.X, 0f, p.Z - closestPointOnBounds.Z);

        // A unit exactly under the soldier gives no direction: straight ahead.
        d = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitZ;
        d = ClampDirection(d);
        Ragdoll.Push(closestPointOnBounds, d + new Vector3(0f, UpForceCoef, 0f), Force);
    }

    public IEnumerator DieAfterDelay()
    {
        yield return new WaitForSeconds(DeathDelayTime);
        if (!Ragdoll.IsMovingFasterThan(SettleSpeed))
        {
            Ragdoll.Settle();
        }

        var pelvis = Ragdoll.RagdollBones.Pelvis;
        pelvis.ScaleTo(0f, 0.5f).SetEase(Ease.OutSine).SetTarget(this).OnComplete(() => SceneObject.Destroy(SceneObject));
    }

    protected override void Start()
    {
        listening = TriggerSource;
        listening.OnEnter += OnTriggerSourceEnter;
        DeathCollider.Enabled = false;
    }

    protected override void Update()
    {
        if (currentSpeed != 0f)
        {
            Transform.Position += new Vector3(0f, 0f, currentSpeed * Time.DeltaTime);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        StopListening();
    }

    private void StopListening()
    {
        if (listening != null)
        {
            listening.OnEnter -= OnTriggerSourceEnter;
            listening = null;
        }
    }
}

/// <summary>A group of soldiers along the track that starts running when the crowd comes within its distance.</summary>
public class SoldiersGroup : View
{
    private readonly WaitForSeconds wait = new(0.1f);

    [Inject]
    public Game.LevelBased.ILevelViewProvider<PawmarchLevel> LevelViewProvider { get; set; } = null!;

    public List<Soldier> Soldiers { get; } = new();

    public float DistanceToRun { get; set; } = 1f;

    public bool IsRunning { get; private set; }

    public PlayerGroupController? PlayerGroup => LevelViewProvider.Level?.PlayerGroupController;

    public void StartRunning()
    {
        IsRunning = true;
        foreach (var soldier in Soldiers)
        {
            if (!soldier.IsDestroyed)
            {
                soldier.StartRunning();
            }
        }
    }

    public bool IsNearPLayerGroup()
    {
        var crowd = PlayerGroup;
        return crowd != null && !crowd.IsDestroyed && Transform.Position.Z - crowd.Transform.Position.Z < DistanceToRun;
    }

    public IEnumerator CheckForRunDistance()
    {
        yield return wait;
        while (!IsNearPLayerGroup())
        {
            yield return wait;
        }

        StartRunning();
    }

    protected override void Start() => StartRoutine(CheckForRunDistance());
}
