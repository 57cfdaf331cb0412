using System.Runtime.InteropServices;

namespace Engine.Physics;

/// <summary>
/// Where a runner's sleeping workers wake. A thread woken after a long sleep goes where the kernel puts it, and some
/// schedulers put several woken workers on one core (a VM's that would rather fill running vCPUs than wake halted
/// ones: 7 workers woken after a 100 ms frame shared 4-6 cores, and stayed there through the step). Workers on one core
/// take turns with a batch in hand, so every dispatch waits for them. On Linux a worker about to sleep therefore binds
/// itself to a core that no other worker of its runner, nor the thread that dispatches, holds, and unbinds as soon as
/// it wakes: it wakes on a core of its own, and while it runs the scheduler is free to move it off a busy one.
/// Elsewhere, or when the calls fail, workers sleep unbound as before.
/// </summary>
public sealed partial class WorkerPlacement
{
    // glibc's cpu_set_t: 1,024 cores.
    public const int MaskWords = 16;

    private readonly int[] homes;
    private readonly ulong[] allowed = new ulong[MaskWords];
    private volatile bool enabled;
    private volatile int callerCore = -1;

    public WorkerPlacement(int workers)
    {
        homes = new int[Math.Max(0, workers)];
        Array.Fill(homes, -1);
        enabled = homes.Length > 0 && OperatingSystem.IsLinux() && TryGetAffinity(allowed) && CurrentCore() >= 0;
    }

    /// <summary>Whether workers bind themselves before sleeping (Linux, and the calls work).</summary>
    public bool Enabled => enabled;

    /// <summary>Called by the dispatching thread: the core its workers should leave to it.</summary>
    public void NoteCaller()
    {
        if (enabled)
        {
            callerCore = CurrentCore();
        }
    }

    /// <summary>Binds worker <paramref name="worker"/> to a core of its own before it sleeps; false if it stays unbound.</summary>
    public bool BindForSleep(int worker, Span<ulong> scratch)
    {
        if (!enabled)
        {
            return false;
        }

        var core = Choose(CurrentCore(), callerCore, homes, worker, allowed);
        if (core < 0)
        {
            return false;
        }

        homes[worker] = core;
        scratch.Clear();
        scratch[core >> 6] = 1UL << (core & 63);
        if (!SetAffinity(scratch))
        {
            enabled = false;
            return false;
        }

        return true;
    }

    /// <summary>After a bound sleep: free to run anywhere the process may.</summary>
    public void Unbind()
    {
        if (!SetAffinity(allowed))
        {
            enabled = false;
        }
    }

    /// <summary>
    /// The core worker <paramref name="self"/> should sleep on: the one it is on when no other worker's home and not the
    /// caller's, else the next such core the process may use; -1 when there is none (more workers than cores).
    /// </summary>
    public static int Choose(int current, int caller, ReadOnlySpan<int> homes, int self, ReadOnlySpan<ulong> allowed)
    {
        var cores = allowed.Length * 64;
        if (current < 0 || current >= cores)
        {
            return -1;
        }

        for (var k = 0; k < cores; k++)
        {
            var core = (current + k) % cores;
            if ((allowed[core >> 6] & (1UL << (core & 63))) == 0 || core == caller)
            {
                continue;
            }

            var taken = false;
            for (var w = 0; w < homes.Length; w++)
            {
                taken |= w != self && homes[w] == core;
            }

            if (!taken)
            {
                return core;
            }
        }

        return -1;
    }

    private static int CurrentCore()
    {
        try
        {
            return SchedGetCpu();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }

    private static unsafe bool TryGetAffinity(ulong[] mask)
    {
        try
        {
            fixed (ulong* p = mask)
            {
                return SchedGetAffinity(0, (nuint)(mask.Length * sizeof(ulong)), p) == 0;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static unsafe bool SetAffinity(ReadOnlySpan<ulong> mask)
    {
        fixed (ulong* p = mask)
        {
            // 0: the calling thread.
            return SchedSetAffinity(0, (nuint)(mask.Length * sizeof(ulong)), p) == 0;
        }
    }

    [LibraryImport("libc", EntryPoint = "sched_getcpu")]
    private static partial int SchedGetCpu();

    [LibraryImport("libc", EntryPoint = "sched_getaffinity")]
    private static unsafe partial int SchedGetAffinity(int pid, nuint size, ulong* mask);

    [LibraryImport("libc", EntryPoint = "sched_setaffinity")]
    private static unsafe partial int SchedSetAffinity(int pid, nuint size, ulong* mask);
}
