using System.Diagnostics;

namespace Engine.Physics;

/// <summary>Time the physics spent, in <see cref="Stopwatch"/> ticks, summed over <see cref="Steps"/> steps.</summary>
public struct PhysicsTimings
{
    public int Steps;

    /// <summary>The whole step: workers woken, changes applied, transforms read and written, both backends, events paired.</summary>
    public long StepTicks;

    /// <summary>The crowd solver's workers woken for the step (parallel only): what that holds the stepping thread.</summary>
    public long WakeTicks;

    /// <summary>Structural changes applied (colliders, bodies, joints added, removed, reshaped).</summary>
    public long ChangeTicks;

    /// <summary>Transforms, layers and listeners read into the solver.</summary>
    public long SyncInTicks;

    /// <summary>The solver's spheres written back into their transforms.</summary>
    public long SyncOutTicks;

    /// <summary>Trigger and contact pairs matched to their colliders and sorted.</summary>
    public long PairingTicks;

    /// <summary>The crowd solver's own step.</summary>
    public long SolverTicks;

    /// <summary>The jointed backend's step and the shapes that follow its bodies.</summary>
    public long JointedTicks;

    /// <summary>Trigger and collision callbacks delivered after the steps.</summary>
    public long DeliveryTicks;

    public readonly double StepMilliseconds => Milliseconds(StepTicks);

    public readonly double WakeMilliseconds => Milliseconds(WakeTicks);

    public readonly double ChangeMilliseconds => Milliseconds(ChangeTicks);

    public readonly double SyncInMilliseconds => Milliseconds(SyncInTicks);

    public readonly double SyncOutMilliseconds => Milliseconds(SyncOutTicks);

    public readonly double PairingMilliseconds => Milliseconds(PairingTicks);

    public readonly double SolverMilliseconds => Milliseconds(SolverTicks);

    public readonly double JointedMilliseconds => Milliseconds(JointedTicks);

    public readonly double DeliveryMilliseconds => Milliseconds(DeliveryTicks);

    /// <summary>Everything the physics cost: the steps and the callbacks' delivery.</summary>
    public readonly double TotalMilliseconds => Milliseconds(StepTicks + DeliveryTicks);

    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
