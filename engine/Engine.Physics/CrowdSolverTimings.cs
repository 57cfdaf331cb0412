using System.Diagnostics;

namespace Engine.Physics;

/// <summary>
/// Where the crowd solver's steps spent their time, in <see cref="Stopwatch"/> ticks summed over <see cref="Steps"/>
/// steps; kept only while <see cref="CrowdSolver.TimePhases"/> is on.
/// </summary>
public struct CrowdSolverTimings
{
    /// <summary>Steps that ran (a world that sleeps and skips its step counts none).</summary>
    public int Steps;

    /// <summary>Spheres put in grid order (every few steps).</summary>
    public long ReorderTicks;

    /// <summary>Forces and gravity into velocities, wakes applied.</summary>
    public long IntegrateTicks;

    /// <summary>Sphere and box grids built.</summary>
    public long GridTicks;

    /// <summary>Neighbours and boxes found, contacts of the first substep prepared.</summary>
    public long NeighbourTicks;

    /// <summary>Contacts of the later substeps prepared.</summary>
    public long SubstepTicks;

    /// <summary>The Jacobi passes of every substep, velocities from the motion.</summary>
    public long SolveTicks;

    /// <summary>Trigger pairs and contact records for the callbacks, lists grown.</summary>
    public long ReportTicks;

    public readonly double Microseconds(long ticks) => Steps == 0 ? 0 : ticks * 1e6 / Stopwatch.Frequency / Steps;

    public override readonly string ToString() =>
        $"reorder {Microseconds(ReorderTicks):0}, integrate {Microseconds(IntegrateTicks):0}, grid {Microseconds(GridTicks):0}, " +
        $"neighbours + prepare {Microseconds(NeighbourTicks):0}, later substeps' prepare {Microseconds(SubstepTicks):0}, solve {Microseconds(SolveTicks):0}, reports {Microseconds(ReportTicks):0} µs per step";
}
