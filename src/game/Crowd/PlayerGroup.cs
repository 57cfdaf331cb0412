using System.Numerics;
using Engine;
using Engine.Injection;
using Engine.Physics;
using Korvane.Tools;

namespace Game.Pawmarch;

/// <summary>
/// The crowd body: the list of units, a pull of every unit towards the centre in each physics step (a spring whose
/// stiffness falls as the crowd grows, so a unit at the edge of the disc r = √(c·n/π) is pulled with the full force),
/// and upright models.
/// </summary>
public class PlayerGroup : View
{
    public const float Pi = 3.1415927f;

    private readonly CalculateUnitForcesJob job = new();
    private Vector2[] positions = [];
    private Vector2[] results = [];
    private int count;

    public float CircleCoefSize { get; set; } = 2f;

    public float Force { get; set; } = 100f;

    /// <summary>The crowd's centre; only its world x and z are used.</summary>
    public Transform? Root { get; set; }

    /// <summary>The crowd in order of joining: the single list the gameplay reads.</summary>
    public List<PlayerUnit> PlayerUnits { get; } = new();

    public float TargetRadius { get; private set; }

    public void CalculateTargetRadius() => TargetRadius = MathF.Sqrt(CircleCoefSize * (PlayerUnits.Count / Pi));

    /// <summary>Sizes the step's buffers; they grow and are reused, so a step allocates nothing.</summary>
    public void SetupArrays()
    {
        count = PlayerUnits.Count;
        if (positions.Length < count)
        {
            var size = Math.Max(count, positions.Length * 2);
            positions = new Vector2[size];
            results = new Vector2[size];
        }
    }

    public CalculateUnitForcesJob CreateJob()
    {
        job.Center = (Root ?? Transform).Position.ToXZVector2();
        job.Force = Force;
        job.Radius = TargetRadius;
        job.Units = PlayerUnits;
        job.Parent = Transform;
        job.Positions = positions;
        job.Results = results;
        return job;
    }

    /// <summary>
    /// Reads the units' positions and works out their pulls on the physics workers. A unit's world position is
    /// refreshed there from its parent, this object, refreshed here first so the workers only read it; a unit under
    /// another parent is left to this thread.
    /// </summary>
    public void RunJob()
    {
        if (count == 0)
        {
            return;
        }

        var work = CreateJob();
        _ = Transform.LocalToWorld;
        BatchRunner.Shared.For(count, 64, work);
        for (var i = 0; i < count; i++)
        {
            if (float.IsNaN(positions[i].X))
            {
                positions[i] = PlayerUnits[i].Transform.Position.ToXZVector2();
                work.Execute(i);
            }
        }
    }

    public void ApplyResults()
    {
        for (var i = 0; i < count; i++)
        {
            PlayerUnits[i].ApplyForce(results[i]);
        }
    }

    /// <summary>The step's buffers are kept for the next step.</summary>
    public void Dispose() => count = 0;

    protected override void FixedUpdate()
    {
        CalculateTargetRadius();
        SetupArrays();
        RunJob();
        ApplyResults();
        Dispose();
    }

    protected override void Update()
    {
        // Units do not turn (their bodies keep their rotation), so this is mostly a check, made on local rotations
        // where the chain above is known to be upright: reading or writing world rotations would refresh or dirty
        // every unit every frame.
        var upright = Transform.Rotation == Quaternion.Identity;
        foreach (var unit in PlayerUnits)
        {
            if (unit.IsDestroyed)
            {
                Log.Info(string.Format(" => {0}", 1));
                continue;
            }

            if (unit.Model is not { } model)
            {
                continue;
            }

            if (upright && unit.Transform.Parent == Transform && unit.Transform.LocalRotation == Quaternion.Identity && model.Parent == unit.Transform)
            {
                if (model.LocalRotation != Quaternion.Identity)
                {
                    model.LocalRotation = Quaternion.Identity;
                }
            }
            else
            {
                model.Rotation = Quaternion.Identity;
            }
        }
    }
}

/// <summary>The pull of each unit towards the centre: (centre − position) × (force / radius).</summary>
public sealed class CalculateUnitForcesJob : IBatchWork
{
    public Vector2 Center { get; set; }

    public float Force { get; set; }

    public float Radius { get; set; }

    /// <summary>The units whose positions <see cref="Run"/> reads; none: <see cref="Positions"/> are filled already.</summary>
    public List<PlayerUnit>? Units { get; set; }

    /// <summary>Units under this parent are read in <see cref="Run"/>; the others are marked NaN for the caller.</summary>
    public Transform? Parent { get; set; }

    public Vector2[] Positions { get; set; } = [];

    public Vector2[] Results { get; set; } = [];

    public void Execute(int index) => Results[index] = (Center - Positions[index]) * (Force / Radius);

    public void Run(int start, int end)
    {
        var units = Units;
        for (var i = start; i < end; i++)
        {
            if (units != null)
            {
                var t = units[i].Transform;
                if (t.Parent != Parent)
                {
                    Positions[i] = new Vector2(float.NaN);
                    continue;
                }

                Positions[i] = t.Position.ToXZVector2();
            }

            Execute(i);
        }
    }
}

/// <summary>Sizes the crowd's trigger to the area the crowd covers, ten times a second.</summary>
public class GroupCollider : Component
{
    private readonly WaitForSeconds wait = new(0.1f);

    public PlayerGroup PlayerGroup { get; set; } = null!;

    public SphereCollider SphereCollider { get; set; } = null!;

    public float CircleCoefSize { get; set; } = 1.25f;

    protected override void Start() => StartRoutine(UpdateCollider());

    private System.Collections.IEnumerator UpdateCollider()
    {
        while (true)
        {
            SphereCollider.Radius = MathF.Sqrt(PlayerGroup.PlayerUnits.Count / PlayerGroup.Pi * CircleCoefSize);
            yield return wait;
        }
    }
}
